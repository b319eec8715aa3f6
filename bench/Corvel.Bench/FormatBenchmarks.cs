/*
 * Measures filling a StringBuilder from a format string, pairing AppendFormat with a toolkit
 * method for each combination of argument types. The category text ties a pair together: results
 * are grouped by it, and the ratio is taken against the baseline of the same group. A new pair
 * therefore needs its own category, spelled alike on both methods, with one baseline.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Corvel.Bench;

/// <summary>Filling a reused builder from a format, each toolkit form against AppendFormat with the same arguments.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FormatBenchmarks
{
    /// <summary>
    /// With "Ann", 37 and 1250 this gives "Ann reached level 37 with 1250 gold", 35 characters,
    /// well within the builder's 256.
    /// </summary>
    private const string Format = "{0} reached level {1} with {2} gold";
    private const string TwoFormat = "{0} reached level {1}";
    private const string IntsFormat = "HP {0}/{1}";
    private const string TextsFormat = "{0} has {1}";
    private readonly StringBuilder _sb = new(256);

    /// <summary>
    /// AppendFormat takes its arguments as objects, so both ints are boxed and show up in the
    /// allocation column.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("string, int, int")]
    public int StringBuilderAppendFormat() => _sb.Clear().AppendFormat(Format, "Ann", 37, 1250).Length;

    [Benchmark, BenchmarkCategory("string, int, int")]
    public int AppendFormatNoGC() => _sb.AppendFormatNoGC(Format, "Ann", 37, 1250).Length;

    [Benchmark(Baseline = true), BenchmarkCategory("string, int")]
    public int StringBuilderAppendFormatTwo() => _sb.Clear().AppendFormat(TwoFormat, "Ann", 37).Length;

    [Benchmark, BenchmarkCategory("string, int")]
    public int AppendFormatNoGCStringInt() => _sb.AppendFormatNoGC_String_Int(TwoFormat, "Ann", 37).Length;

    [Benchmark(Baseline = true), BenchmarkCategory("int, int")]
    public int StringBuilderAppendFormatInts() => _sb.Clear().AppendFormat(IntsFormat, 35, 100).Length;

    [Benchmark, BenchmarkCategory("int, int")]
    public int AppendFormatNoGCIntInt() => _sb.AppendFormatNoGC_Int_Int(IntsFormat, 35, 100).Length;

    /// <summary>
    /// Both arguments are already references, so this baseline has no boxing to pay for.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("string, string")]
    public int StringBuilderAppendFormatTexts() => _sb.Clear().AppendFormat(TextsFormat, "Ann", "gold").Length;

    [Benchmark, BenchmarkCategory("string, string")]
    public int AppendFormatNoGCStringString() => _sb.AppendFormatNoGC_String_String(TextsFormat, "Ann", "gold").Length;
}
