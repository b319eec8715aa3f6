/*
 * Compares three reusable text builders on the same run of appends, with StringBuilder as the
 * baseline. Each benchmark clears its builder first and writes the same short text again into
 * storage held by a field.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Cysharp.Text;

namespace Corvel.Bench;

/// <summary>Appending a string, ints, an unsigned long and a float into a reused builder that has room.</summary>
[MemoryDiagnoser]
public class FastBuilderAppendBenchmarks
{
    private readonly StringBuilder _sb = new(256);
    private readonly StringFastBuilder _fast = new(256);
    /// <summary>
    /// This is a mutable struct, so the field can't be readonly: calls would then change a copy.
    /// Its buffer is rented, and Cleanup gives it back.
    /// </summary>
    private Utf16ValueStringBuilder _z = ZString.CreateStringBuilder();

    [GlobalCleanup]
    public void Cleanup() => _z.Dispose();

    [Benchmark(Baseline = true)]
    public int StringBuilder()
    {
        _sb.Clear().Append("hp ").Append(1234).Append('/').Append(-98765).Append(" exp ").Append(18446744073709551UL).Append(" x ").Append(3.141593f);
        return _sb.Length;
    }

    [Benchmark]
    public int ZStringBuilder()
    {
        _z.Clear();
        _z.Append("hp ");
        _z.Append(1234);
        _z.Append('/');
        _z.Append(-98765);
        _z.Append(" exp ");
        _z.Append(18446744073709551UL);
        _z.Append(" x ");
        _z.Append(3.141593f);
        return _z.Length;
    }

    [Benchmark]
    public bool FastBuilder()
    {
        _fast.Clear().Append("hp ").Append(1234).Append("/").Append(-98765).Append(" exp ").Append(18446744073709551UL).Append(" x ").Append(3.141593f);
        // Returning a value read from the builder keeps the appends from being dropped as unused
        // work.
        return _fast.IsEmpty();
    }
}
