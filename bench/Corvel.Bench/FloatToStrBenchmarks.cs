/*
 * Times turning one float into a new string, with a reused StringBuilder as the baseline, for a
 * short fraction, a larger number with decimals and a very small one.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Cysharp.Text;

namespace Corvel.Bench;

/// <summary>One float to a new string through a shared builder.</summary>
[MemoryDiagnoser]
public class FloatToStrBenchmarks
{
    private readonly StringBuilder _sb = new(32);

    [Params(0.1f, 65536.125f, 1e-10f)]
    public float Value { get; set; }

    [Benchmark(Baseline = true)]
    public string StringBuilder() => _sb.Clear().Append(Value).ToString();

    [Benchmark]
    public string ZStringConcat() => ZString.Concat(Value);

    [Benchmark]
    public string FloatToStr() => StringHelper.FloatToStr(Value);
}
