using System.IO.Compression;
using BenchmarkDotNet.Attributes;

namespace Corvel.Bench;

/// <summary>Gunzipping 20 MB in one member against the same member followed by a tiny second one.</summary>
/// <remarks>The second case cannot rely on the last trailer alone, so every member's end is checked.</remarks>
[MemoryDiagnoser]
public class GzipBenchmarks
{
    private byte[] _oneMember = [];
    private byte[] _twoMembers = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        var payload = new byte[20 * 1024 * 1024];
        for (var i = 0; i < payload.Length; i++)
        {
            // Text-like: mostly repeats, with some noise, so it deflates to about a third.
            payload[i] = random.Next(4) == 0 ? (byte)random.Next(256) : (byte)"VersionFile.bytes "[i % 18];
        }

        _oneMember = Gzip(payload);
        _twoMembers = [.. _oneMember, .. Gzip("tail"u8.ToArray())];
    }

    [Benchmark(Baseline = true)]
    public int OneMember() => ZlibHelper.Decompress(_oneMember)!.Length;

    [Benchmark]
    public int MemberAndTinyMember() => ZlibHelper.Decompress(_twoMembers)!.Length;

    private static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal))
        {
            gzip.Write(data);
        }

        return output.ToArray();
    }
}
