using System.Buffers;
using System.Runtime.InteropServices;
using Corvel.Engine.Networking;

namespace Corvel.Engine.Tests.Networking;

public sealed class DownloadBufferTests
{
    [Theory]
    [InlineData(0, 1)] // unknown length: the first chunk grows, then 1 MiB chunks follow
    [InlineData(3_000_000, 7)] // announced length
    [InlineData(100, 100)] // small announced body fits the first chunk exactly
    public void AppendedBytesReadBackAcrossChunkBoundaries(long reserve, int stepSeed)
    {
        var buffer = new HttpRequest("http://127.0.0.1:1/").Download;
        buffer.Reserve(reserve);
        var total = reserve > 0 ? reserve : 2_600_000;
        var random = new Random(stepSeed);
        var earlySpan = ReadOnlySpan<byte>.Empty;
        while (buffer.Length < total)
        {
            var memory = buffer.GetWriteMemory();
            var count = (int)Math.Min(Math.Min(memory.Length, random.Next(1, 300_000)), total - buffer.Length);
            TestData.Pattern(buffer.Length, count).CopyTo(memory.Span);
            buffer.Advance(count);
            if (earlySpan.IsEmpty)
            {
                earlySpan = buffer.GetSpan(0);
            }
        }

        // A span taken before the buffer grew still shows the same bytes.
        Assert.True(earlySpan.SequenceEqual(TestData.Pattern(0, earlySpan.Length)));
        Assert.Equal(TestData.Pattern(0, (int)total), buffer.GetData());
        var across = new byte[Math.Min(5000, total)];
        var start = Math.Max(0, Math.Min(total - across.Length, (1 << 20) - 2500));
        buffer.CopyTo(start, across);
        Assert.Equal(TestData.Pattern(start, across.Length), across);
        using var sink = new MemoryStream();
        Assert.Equal(total - 10, buffer.WriteTo(sink, 10));
        Assert.Equal(TestData.Pattern(10, (int)total - 10), sink.ToArray());
        Assert.True(buffer.GetSpan(total).IsEmpty);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.GetSpan(total + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.CopyTo(total - 1, new byte[2]));
    }

    [Theory]
    [InlineData(false)] // the transfer ends normally after the release
    [InlineData(true)] // the transfer publishes its last read after the release
    public void AChunkTheTransferStillWritesIntoIsNotHandedOutAgain(bool advanceAfterRelease)
    {
        var buffer = new HttpRequest("http://127.0.0.1:1/").Download;
        buffer.Reserve(3 << 20);
        Fill(buffer, (2 << 20) + 10);
        var held = buffer.GetWriteMemory();
        Assert.True(MemoryMarshal.TryGetArray<byte>(held, out var segment));

        buffer.Release();
        var rented = new List<byte[]>();
        for (var i = 0; i < 64; i++)
        {
            rented.Add(ArrayPool<byte>.Shared.Rent(1 << 20));
        }

        Assert.DoesNotContain(rented, array => ReferenceEquals(array, segment.Array));
        held.Span.Fill(0xEE);
        if (advanceAfterRelease)
        {
            buffer.Advance(held.Length);
        }

        buffer.EndWrites();
        foreach (var array in rented)
        {
            ArrayPool<byte>.Shared.Return(array);
        }

        Assert.Equal(0, buffer.Length);
        Assert.True(buffer.GetWriteMemory().IsEmpty);
        Assert.Throws<ObjectDisposedException>(() => buffer.GetSpan(0));
        buffer.Release();
        buffer.EndWrites();
    }

    private static void Fill(DownloadBuffer buffer, long total)
    {
        while (buffer.Length < total)
        {
            var memory = buffer.GetWriteMemory();
            var count = (int)Math.Min(memory.Length, total - buffer.Length);
            TestData.Pattern(buffer.Length, count).CopyTo(memory.Span);
            buffer.Advance(count);
        }
    }
}
