/*
 * Times turning one int into a new string, with a reused StringBuilder as the baseline.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Cysharp.Text;

namespace Corvel.Bench;

/// <summary>One signed integer to a new string through a shared builder.</summary>
[MemoryDiagnoser]
public class IntToStrBenchmarks
{
    private readonly StringBuilder _sb = new(32);

    /// <summary>
    /// A single digit, and the smallest int, whose text is the longest at 11 characters and whose
    /// magnitude doesn't fit a positive int.
    /// </summary>
    [Params(7, -2147483648)]
    public int Value { get; set; }

    [Benchmark(Baseline = true)]
    public string StringBuilder() => _sb.Clear().Append(Value).ToString();

    [Benchmark]
    public string ZStringConcat() => ZString.Concat(Value);

    [Benchmark]
    public string IntToStr() => StringHelper.IntToStr(Value);
}
