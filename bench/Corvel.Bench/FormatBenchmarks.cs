using System.Text;
using BenchmarkDotNet.Attributes;

namespace Corvel.Bench;

/// <summary>Filling a reused builder from a format with a string and two integers.</summary>
[MemoryDiagnoser]
public class FormatBenchmarks
{
    private const string Format = "{0} reached level {1} with {2} gold";
    private const string TwoFormat = "{0} reached level {1}";
    private readonly StringBuilder _sb = new(256);

    [Benchmark(Baseline = true)]
    public int StringBuilderAppendFormat() => _sb.Clear().AppendFormat(Format, "Ann", 37, 1250).Length;

    [Benchmark]
    public int AppendFormatNoGC() => _sb.AppendFormatNoGC(Format, "Ann", 37, 1250).Length;

    [Benchmark]
    public int StringBuilderAppendFormatTwo() => _sb.Clear().AppendFormat(TwoFormat, "Ann", 37).Length;

    [Benchmark]
    public int AppendFormatNoGCStringInt() => _sb.AppendFormatNoGC_String_Int(TwoFormat, "Ann", 37).Length;
}
