/*
 * Loads one language's word list and prints its size, memory use, word counts by length and letter
 * table. The memory figure compares the heap just before and just after the load, so nothing else
 * should be allocated and kept between the two readings. The exit code is 2 for wrong arguments
 * and 1 when the list cannot be opened.
 */
using System.Globalization;


namespace Tallowick.Cli;

internal sealed class StatsCommand : ICliCommand
{
    public string Name => "stats";
    public string Usage => "LANG";
    public string Summary => "word counts per length and the letter table of LANG";

    public int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: stats " + Usage);
            return 2;
        }
        // Both readings force a full collection, so temporary objects of the load are not counted
        // as held.
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var list = WordListFiles.Open(args[0]);
        if (list is null) return 1;
        var retained = GC.GetTotalMemory(forceFullCollection: true) - before;
        var inv = CultureInfo.InvariantCulture;
        var wordBytes = list.byteArrays.Values.Sum(p => (long)p.Length);
        Console.WriteLine($"language {list.languageCode}, letters {list.letters}, {list.TotalWordCount()} words");
        Console.WriteLine($"memory: {wordBytes} bytes of words, {retained} bytes held by the loaded list");
        Console.WriteLine("length  words");
        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++)
            Console.WriteLine(string.Create(inv, $"{length,6}  {list.WordCount(length)}"));
        Console.WriteLine("letter  frequency  share   score  sortingValue");
        var previous = 0f;
        foreach (var row in list.letterDatas)
        {
            // Frequencies are running totals, so a letter's share is its step from the row before:
            // 0.08 then 0.095 prints 8.00% and 1.50%.
            Console.WriteLine(string.Create(inv, $"{row.letter,6}  {row.frequency,9:0.00000}  {100 * (row.frequency - previous),5:0.00}%  {row.score,5}  {row.sortingValue,12:0.###}"));
            previous = row.frequency;
        }
        GC.KeepAlive(list);
        Console.WriteLine("common beginnings: " + string.Join(',', list.commonBeginnings));
        Console.WriteLine("common endings: " + string.Join(',', list.commonEndings));
        if (list.extraAllowedWords.Count > 0) Console.WriteLine("extra allowed words: " + string.Join(',', list.extraAllowedWords));
        return 0;
    }
}
