/*
 * Handles the chosen languages in turn: build the list, write the package, read it back and verify
 * it, then print counts, letter scores and word parts. A language that fails with an I/O, data or
 * access error is reported on the error stream, and the loop goes on to the next. The exit code is
 * then 1, otherwise 0.
 */
using System.Diagnostics;
using System.Text;
using Tallowick.Game.Words;
using Tallowick.WordListBuilder;

// Builds one word-list package per language from the Debian word lists installed on this machine
// (/usr/share/dict) into assets/. Usage: wordlist-builder [--dict DIR] [--out DIR] [--words DIR] [code ...]
var dictDir = "/usr/share/dict";
string? outDir = null;
string? wordsDir = null;
var codes = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--dict": dictDir = args[++i]; break;
        case "--out": outDir = args[++i]; break;
        case "--words": wordsDir = args[++i]; break;
        default: codes.Add(args[i]); break;
    }
}
// The search runs only without --out, and outside the try below, so its failure ends the whole
// run.
outDir ??= FindAssets();

var failed = false;
foreach (var source in LanguageSource.All)
{
    if (codes.Count > 0 && !codes.Contains(source.Code)) continue;
    try
    {
        // A missing word list or package folder surfaces here as an IOException, so it fails this
        // language alone.
        var list = PackageBuilder.Build(source, source.Entries(dictDir), source.Exclusions(dictDir), source.NounFinder(dictDir));
        var bytes = WordListPackage.Write(list);
        var target = Path.Combine(outDir, WordListPackage.FileName(source.Language.ToString()));
        File.WriteAllBytes(target, bytes);

        // The written file must read back into exactly the list that was built.
        var back = WordListPackage.Read(File.ReadAllBytes(target), out var error) ?? throw new InvalidDataException(error);
        PackageBuilder.Verify(back);
        // One word a line, for reading what a change of the rules gained and lost.
        if (wordsDir is not null)
        {
            Directory.CreateDirectory(wordsDir);
            // Part i holds words of i + 1 letters, one byte each: 12 bytes at index 3 are three
            // words, starting at 0, 4 and 8.
            var words = list.wordListPartTextAssets.SelectMany((part, i) =>
                Enumerable.Range(0, part.Length / (i + 1)).Select(k => Encoding.Latin1.GetString(part, k * (i + 1), i + 1)));
            File.WriteAllLines(Path.Combine(wordsDir, source.Code + ".txt"), words);
        }

        var counts = Enumerable.Range(1, WordList.MAX_WORD_LENGTH).Select(list.WordCount).ToArray();
        Console.WriteLine($"{source.Code}\t{source.DebianPackage} {DebianVersion(source.DebianPackage)}\t{list.TotalWordCount()} words\t{bytes.Length} bytes\t{target}");
        Console.WriteLine("\tby length 1..12: " + string.Join(' ', counts));
        Console.WriteLine("\tletters: " + string.Join(' ', list.letterDatas.Select(r => r.letter + ":" + r.score)));
        Console.WriteLine("\tbeginnings: " + string.Join(',', list.commonBeginnings));
        Console.WriteLine("\tendings: " + string.Join(',', list.commonEndings));
    }
    catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"{source.Code}: {ex.Message}");
        failed = true;
    }
}
return failed ? 1 : 0;

// Walks up from the current directory to the nearest folder that holds the solution file.
static string FindAssets()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Tallowick.slnx")))
            return Path.Combine(dir.FullName, "assets");
    throw new DirectoryNotFoundException("run inside the repository or pass --out DIR");
}

static string DebianVersion(string package)
{
    try
    {
        var info = new ProcessStartInfo("dpkg-query", ["-W", "-f=${Version}", package]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(info);
        if (process is null) return "?";
        // The output is read before waiting, since a child blocked on a full pipe would not exit.
        var version = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? version : "?";
    }
    catch (System.ComponentModel.Win32Exception)
    {
        // Reached when dpkg-query cannot be started, as on a system without it. The version is
        // only printed, so the build goes on.
        return "?";
    }
}
