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
}
