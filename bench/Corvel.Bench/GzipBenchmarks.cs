using System.IO.Compression;
using BenchmarkDotNet.Attributes;

namespace Corvel.Bench;

/// <summary>Gunzipping 20 MB in one member against the same member followed by a tiny second one.</summary>
/// <remarks>
/// The baseline is the plain platform read loop, which checks nothing about where the data ends. The helper
/// places each member's end exactly; a member that is not the last one is inflated a second time for that.
/// </remarks>
[MemoryDiagnoser]
public class GzipBenchmarks
{
    private byte[] _oneMember = [];
    private byte[] _twoMembers = [];
    private byte[] _smallMembers = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        var payload = new byte[20 * 1024 * 1024];
        for (var i = 0; i < payload.Length; i++)
        {
            // Text-like: mostly repeats, with some noise, so it deflates to about a half.
            payload[i] = random.Next(4) == 0 ? (byte)random.Next(256) : (byte)"VersionFile.bytes "[i % 18];
        }

        _oneMember = Gzip(payload);
        _twoMembers = [.. _oneMember, .. Gzip("tail"u8.ToArray())];

        // 2 MiB of the same text in members of 4 KiB each, as appended logs come.
        using var members = new MemoryStream();
        for (var at = 0; at < 2 * 1024 * 1024; at += 4096)
        {
            members.Write(Gzip(payload[at..(at + 4096)]));
        }

        _smallMembers = members.ToArray();
    }

    [Benchmark(Baseline = true)]
    public int PlatformReadLoop()
    {
        using var input = new MemoryStream(_oneMember, false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var block = new byte[65535];
        int read;
        while ((read = gzip.Read(block, 0, block.Length)) >= 1)
        {
            output.Write(block, 0, read);
        }

        return output.ToArray().Length;
    }

    [Benchmark]
    public int OneMember() => ZlibHelper.Decompress(_oneMember)!.Length;

    [Benchmark]
    public int MemberAndTinyMember() => ZlibHelper.Decompress(_twoMembers)!.Length;

    [Benchmark]
    public int SmallMembers() => ZlibHelper.Decompress(_smallMembers)!.Length;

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
