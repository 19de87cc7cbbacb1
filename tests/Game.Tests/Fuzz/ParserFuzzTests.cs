/*
 * Feeds damaged text and bytes to the client's parsers and fails when one of them throws. Mutate
 * makes the damage from a valid sample; Text wraps it for string formats, and Reseal rebuilds a
 * word list package around a damaged payload. Both tests start their own generator from the same
 * seed, so a failing round comes back on the next run. Each ends by parsing the undamaged sample,
 * which shows that the parser does not simply refuse everything.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Tallowick.Game.Match;
using Tallowick.Game.Modes;
using Tallowick.Game.Words;
using Tallowick.Shared;

namespace Tallowick.Game.Tests.Fuzz;

/// <summary>
/// Damaged and random input, the same every run (seeded), for every file and text format the client
/// reads: each parser answers with a value, a default or an error text, and never throws.
/// </summary>
public sealed class ParserFuzzTests
{
    /// <summary>
    /// Draws are taken from one sequence per test, so adding, removing or reordering a draw changes
    /// the damage in all later rounds.
    /// </summary>
    private const int Seed = 1414;
    private const int Rounds = 1000;

    /// <summary>Random bytes, or the sample with bytes flipped, cut, repeated or spliced in.</summary>
    internal static byte[] Mutate(Random rng, byte[] sample)
    {
        // About one input in eight is pure noise of 0 to 199 bytes, so the empty input occurs too.
        if (rng.Next(8) == 0)
        {
            var noise = new byte[rng.Next(0, 200)];
            rng.NextBytes(noise);
            return noise;
        }
        var b = new List<byte>(sample);
        // One to five edits build on each other. The loop stops once the list is empty, because
        // there is no position left to edit.
        for (int n = rng.Next(1, 6); n > 0 && b.Count > 0; n--)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(5))
            {
                case 0: b[at] = (byte)rng.Next(256); break;
                // The Math.Min here and in the next case keeps the range inside the list: at the
                // last position only one byte can be removed or repeated.
                case 1: b.RemoveRange(at, Math.Min(rng.Next(1, 16), b.Count - at)); break;
                case 2: b.InsertRange(at, b.GetRange(at, Math.Min(rng.Next(1, 32), b.Count - at))); break;
                case 3: b.RemoveRange(at, b.Count - at); break;
                default: b.InsertRange(at, Encoding.UTF8.GetBytes(Pick(rng, Splices))); break;
            }
        }
        return [.. b];
    }

    /// <summary>
    /// Pieces of JSON, property list and strings file syntax, with values that strain a reader:
    /// halves of surrogate pairs, 1e999, which is beyond a double, and a 20-digit number that
    /// overflows 64 bits.
    /// </summary>
    private static readonly string[] Splices =
    [
        "\"", "\\", "\\u", "\\udc00", "\\ud83d", "{", "}", "[", "]", ",", ":", "null", "-1", "1e999", "99999999999999999999",
        "<", ">", "</dict>", "<dict>", "<array>", "<key>", "<integer>x</integer>", "&", "&#0;", ";", "=", "/*", "*/", "\n", "\0", "\u202e", "\uFFFF",
    ];

    private static string Pick(Random rng, string[] from) => from[rng.Next(from.Length)];

    /// <summary>
    /// Bytes that are no longer valid UTF-8 decode to the replacement character, so the damage
    /// reaches the parser as text and does not throw here.
    /// </summary>
    private static string Text(Random rng, string sample) => Encoding.UTF8.GetString(Mutate(rng, Encoding.UTF8.GetBytes(sample)));

    private static string Asset(string relative) => File.ReadAllText(Path.Combine(DataPaths.AssetsDirectory(), relative));

    [Fact]
    public void Match_states_tutorial_scripts_puzzle_layouts_and_Localizable_files_survive_damage()
    {
        var rng = new Random(Seed);
        var state = new GameData
        {
            game_id = "7",
            matrix = ["ABCDEF", "GHIJKL", "MNOPQR", "STUVWX", "YZABCD", "EFGHIJ", "KLMNOP"],
            newMultiples = [new TileData(1, 2, 2)],
            player1score = 12,
            theAction = new TheAction(TheAction.TAKEWORD, [[0, 1], [1, 1]], "u1"),
            birdlist = [new TileData(-1, -1, -1) { owner = 1 }],
            moveNumber = 4,
        }.ToString();
        var layouts = Asset("PuzzleLayouts.plist");
        var tutorial = Asset("Languages/en.lproj/tutorial.plist");
        // a slice keeps the rounds fast; the damage lands anywhere in it
        var localizable = Asset("Languages/en.lproj/Localizable.strings")[..4000];
        var languages = new LanguageManager(DeviceLocale.ForCulture("en-US"));

        // There is nothing to assert inside the loop: the results are dropped, and an exception
        // from a parser is what fails the test.
        for (int i = 0; i < Rounds; i++)
        {
            GameData.FromJson(Text(rng, state));
            PuzzleLayouts.Parse(Text(rng, layouts));
            TutorialScript.Parse(Text(rng, tutorial));
            languages.ParseLocalizationFile(Text(rng, localizable));
        }
        Assert.Equal(4, GameData.FromJson(state)!.moveNumber);
    }

    /// <summary>A package whose payload was damaged before it was sealed again, so that the damage
    /// passes the digest and reaches the record reader.</summary>
    private static byte[] Reseal(byte[] header, byte[] payload)
    {
        var compressed = new MemoryStream();
        using (var brotli = new BrotliStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) brotli.Write(payload);
        // The header is copied because the caller passes the same array in every round.
        var bytes = (byte[])header.Clone();
        // The payload length takes four bytes at offset 8 and the SHA-256 digest 32 bytes at
        // offset 12, which ends at 44, the headerSize of the test below. Both describe the
        // uncompressed payload.
        BitConverter.GetBytes(payload.Length).CopyTo(bytes, 8);
        SHA256.HashData(payload).CopyTo(bytes, 12);
        return [.. bytes, .. compressed.ToArray()];
    }

    [Fact]
    public void The_word_list_package_reader_refuses_damage_with_a_reason()
    {
        var rng = new Random(Seed);
        var shipped = WordListPackage.Read(File.ReadAllBytes(Path.Combine(DataPaths.AssetsDirectory(), WordListPackage.FileName(nameof(SystemLanguage.English)))), out var error)
                      ?? throw new InvalidOperationException(error);
        // the same tables with a few words per part, small enough to damage many times over
        shipped.wordListPartTextAssets = [.. shipped.wordListPartTextAssets.Select(p => p[..Math.Min(p.Length, 12 * 8)])];
        var package = WordListPackage.Write(shipped);
        const int headerSize = 44;
        byte[] header = package[..headerSize];
        byte[] payload;
        // The payload is unpacked once, so that later damage hits the records themselves and not
        // the compressed stream around them.
        using (var brotli = new BrotliStream(new MemoryStream(package, headerSize, package.Length - headerSize), CompressionMode.Decompress))
        {
            var raw = new MemoryStream();
            brotli.CopyTo(raw);
            payload = raw.ToArray();
        }

        for (int i = 0; i < Rounds; i++)
        {
            // About a third of the rounds damage the sealed package, header included; the others
            // damage the payload and seal it again, to get past the length and digest checks.
            var damaged = rng.Next(3) == 0 ? Mutate(rng, package) : Reseal(header, Mutate(rng, payload));
            var list = WordListPackage.Read(damaged, out var why);
            // Damage may still leave a readable list, but a refusal must come with a reason.
            Assert.True(list is not null || why.Length > 0);
            // A list that Read accepted can still hold damaged parts, so loading them and looking
            // up a word must not throw either.
            list?.LoadAllParts();
            list?.Contains("TREE");
        }
        Assert.NotNull(WordListPackage.Read(package, out _));
    }
}
