/*
 * Compares StringSlice number parsing with int.Parse and double.Parse on spans of the same text,
 * grouped by category so that each type has its own baseline.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Corvel.Bench;

/// <summary>Reading an integer and a decimal number out of a larger text, in place.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SliceParseBenchmarks
{
    private const string Line = "hp=1250;speed=15.75;";
    /// <summary>
    /// Positions 3 to 7 hold "1250" and 14 to 19 hold "15.75", the characters the baselines reach
    /// by start and length. Changing Line means moving all four.
    /// </summary>
    private readonly StringSlice _int = new(Line, 3, 7);
    private readonly StringSlice _double = new(Line, 14, 19);

    [Benchmark(Baseline = true), BenchmarkCategory("int")]
    public int IntParse() => int.Parse(Line.AsSpan(3, 4), CultureInfo.InvariantCulture);

    [Benchmark, BenchmarkCategory("int")]
    public int SliceToInt32() => _int.ToInt32();

    [Benchmark(Baseline = true), BenchmarkCategory("double")]
    public double DoubleParse() => double.Parse(Line.AsSpan(14, 5), CultureInfo.InvariantCulture);

    [Benchmark, BenchmarkCategory("double")]
    public double SliceToDouble() => _double.ToDouble();
}
