using System.Globalization;
using BenchmarkDotNet.Attributes;

namespace Corvel.Bench;

/// <summary>Reading an integer and a decimal number out of a larger text, in place.</summary>
[MemoryDiagnoser]
public class SliceParseBenchmarks
{
    private const string Line = "hp=1250;speed=15.75;";
    private readonly StringSlice _int = new(Line, 3, 7);
    private readonly StringSlice _double = new(Line, 14, 19);

    [Benchmark(Baseline = true)]
    public int IntParse() => int.Parse(Line.AsSpan(3, 4), CultureInfo.InvariantCulture);

    [Benchmark]
    public int SliceToInt32() => _int.ToInt32();

    [Benchmark]
    public double DoubleParse() => double.Parse(Line.AsSpan(14, 5), CultureInfo.InvariantCulture);

    [Benchmark]
    public double SliceToDouble() => _double.ToDouble();
}
