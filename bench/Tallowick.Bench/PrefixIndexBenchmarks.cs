using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Tallowick.Rules.Search;
using Tallowick.Rules.Words;

namespace Tallowick.Bench;

/// <summary>
/// Building the board search's index of a language, as the store does beside the unpacking, and
/// the memory the loaded list keeps: the column "List+index / words" is the bytes of the parts
/// and the index over the bytes of the words.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class PrefixIndexBenchmarks
{
    private WordList _list = null!;

    [ParamsSource(nameof(Languages))]
    public string Language { get; set; } = "en";

    public static IEnumerable<string> Languages => BenchBoards.Languages;

    [GlobalSetup]
    public void Setup() => _list = BenchBoards.Open(Language);

    [Benchmark]
    public long Build() => PrefixIndex.Build(_list)?.SizeInBytes ?? throw new InvalidOperationException("no index for " + Language);

    /// <summary>(parts + index) / parts for the benchmark's language.</summary>
    public static double KeptPerWordByte(string code)
    {
        var list = BenchBoards.Open(code);
        long words = 0;
        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++) words += list.byteArrays[length].Length;
        var index = PrefixIndex.For(list) ?? throw new InvalidOperationException("no index for " + code);
        return (words + index.SizeInBytes) / (double)words;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new KeptColumn());
    }

    private sealed class KeptColumn : IColumn
    {
        public string Id => nameof(KeptColumn);
        public string ColumnName => "List+index / words";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Bytes of the loaded parts and the index over the bytes of the words";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
            benchmarkCase.Parameters["Language"] is string code ? KeptPerWordByte(code).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) : "-";
    }
}
