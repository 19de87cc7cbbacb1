using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Tallowick.Rules.Words;

/// <summary>
/// The word-list package: one file per language holding one <see cref="WordList"/>'s package
/// fields and its parts.
/// <code>
/// "TWLP"            4 bytes, the package's mark
/// version           uint16 (1)
/// reserved          uint16 (0)
/// payload length    int32, uncompressed
/// payload SHA-256   32 bytes, of the uncompressed payload
/// payload           Brotli-compressed:
///   languageCode, letters                       strings
///   letterDatas     int32 count, each: letter string, frequency float32, score int32, sortingValue float32
///   commonBeginnings, commonEndings, extraAllowedWords   int32 count, strings
///   parts           int32 count (12), each: int32 size, the records
/// </code>
/// Strings are UTF-8 with a 7-bit length prefix, numbers little-endian. The digest catches a
/// damaged file before any of it is trusted.
/// </summary>
public static class WordListPackage
{
    /// <summary>The fixed suffix of a package file's name: the platform and the kind.</summary>
    public const string Suffix = "-desktop.wordlist";

    public const ushort Version = 1;

    private static ReadOnlySpan<byte> Magic => "TWLP"u8;
    private const int HeaderSize = 4 + 2 + 2 + 4 + 32;

    // A package larger than this is not one of ours; it also bounds what a damaged length can ask for.
    private const int MaxPayloadSize = 64 * 1024 * 1024;

    /// <summary>The package's file name for a language's English name ("English" gives "English-desktop.wordlist").</summary>
    public static string FileName(string englishName) => englishName + Suffix;

    /// <summary>Whether the bytes begin like a package (the first test the loader makes).</summary>
    public static bool LooksLikePackage(ReadOnlySpan<byte> bytes) => bytes.Length >= Magic.Length && bytes[..Magic.Length].SequenceEqual(Magic);

    public static byte[] Write(WordList list)
    {
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(list.languageCode);
            w.Write(list.letters);
            w.Write(list.letterDatas.Count);
            foreach (var row in list.letterDatas)
            {
                w.Write(row.letter);
                w.Write(row.frequency);
                w.Write(row.score);
                w.Write(row.sortingValue);
            }
            WriteStrings(w, list.commonBeginnings);
            WriteStrings(w, list.commonEndings);
            WriteStrings(w, list.extraAllowedWords);
            w.Write(list.wordListPartTextAssets.Count);
            foreach (var part in list.wordListPartTextAssets)
            {
                w.Write(part.Length);
                w.Write(part);
            }
        }
        var raw = payload.ToArray();

        var file = new MemoryStream();
        file.Write(Magic);
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Version);
            w.Write((ushort)0);
            w.Write(raw.Length);
            w.Write(SHA256.HashData(raw));
        }
        using (var brotli = new BrotliStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
            brotli.Write(raw);
        return file.ToArray();
    }

    /// <summary>
    /// Turns package bytes into a <see cref="WordList"/> with its package fields and parts filled,
    /// or null with the reason in <paramref name="error"/>.
    /// </summary>
    public static WordList? Read(byte[] bytes, out string error)
    {
        error = string.Empty;
        if (!LooksLikePackage(bytes))
        {
            error = "not a word-list package";
            return null;
        }
        if (bytes.Length < HeaderSize)
        {
            error = "the header is cut short";
            return null;
        }
        var header = new BinaryReader(new MemoryStream(bytes, Magic.Length, HeaderSize - Magic.Length));
        var version = header.ReadUInt16();
        header.ReadUInt16();
        var length = header.ReadInt32();
        var digest = header.ReadBytes(32);
        if (version != Version)
        {
            error = "package version " + version + " is not " + Version;
            return null;
        }
        if (length is < 0 or > MaxPayloadSize)
        {
            error = "payload length " + length + " is out of range";
            return null;
        }

        var raw = new byte[length];
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(bytes, HeaderSize, bytes.Length - HeaderSize), CompressionMode.Decompress);
            brotli.ReadExactly(raw);
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or EndOfStreamException or IOException)
        {
            error = "the payload cannot be decompressed (" + ex.Message + ")";
            return null;
        }
        if (!SHA256.HashData(raw).AsSpan().SequenceEqual(digest))
        {
            error = "the payload's digest does not match";
            return null;
        }

        try
        {
            return ReadPayload(raw, out error);
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or DecoderFallbackException or FormatException)
        {
            error = "the payload is malformed (" + ex.Message + ")";
            return null;
        }
    }

    private static WordList? ReadPayload(byte[] raw, out string error)
    {
        error = string.Empty;
        var r = new BinaryReader(new MemoryStream(raw), Encoding.UTF8);
        var list = new WordList { languageCode = r.ReadString(), letters = r.ReadString() };

        var rows = ReadCount(r, 256);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < rows; i++)
        {
            var row = new LetterData(r.ReadString(), r.ReadSingle(), r.ReadInt32(), r.ReadSingle());
            if (row.letter.Length != 1 || row.letter[0] > 0xFF)
            {
                error = "letter \"" + row.letter + "\" is not one ISO-8859-1 character";
                return null;
            }
            if (!seen.Add(row.letter))
            {
                error = "letter " + row.letter + " has two rows";
                return null;
            }
            list.letterDatas.Add(row);
        }
        list.commonBeginnings = ReadStrings(r);
        list.commonEndings = ReadStrings(r);
        list.extraAllowedWords = ReadStrings(r);

        var parts = ReadCount(r, 64);
        for (var i = 0; i < parts; i++)
        {
            var size = ReadCount(r, raw.Length);
            var part = r.ReadBytes(size);
            if (part.Length != size) throw new EndOfStreamException("part " + (i + 1) + " is cut short");
            list.wordListPartTextAssets.Add(part);
        }
        if (r.BaseStream.Position != raw.Length)
        {
            error = "bytes left over after the last part";
            return null;
        }
        return list;
    }

    private static int ReadCount(BinaryReader r, int max)
    {
        var count = r.ReadInt32();
        if (count < 0 || count > max) throw new FormatException("count " + count + " is out of range");
        return count;
    }

    private static List<string> ReadStrings(BinaryReader r)
    {
        var count = ReadCount(r, 1 << 20);
        var strings = new List<string>(Math.Min(count, 1024));
        for (var i = 0; i < count; i++) strings.Add(r.ReadString());
        return strings;
    }

    private static void WriteStrings(BinaryWriter w, List<string> strings)
    {
        w.Write(strings.Count);
        foreach (var s in strings) w.Write(s);
    }
}
