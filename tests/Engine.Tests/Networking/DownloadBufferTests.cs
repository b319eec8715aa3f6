/*
 * Checks the buffer that a transfer writes into while a reader takes bytes out: reading across
 * chunks, releasing during a write, discarding, holding back the transfer and hashing. Writing
 * goes in two steps, GetWriteMemory and then Advance, which publishes the bytes. The request is
 * created only for its Download buffer and is not sent. TestData.Pattern yields the expected bytes
 * for an absolute offset, so a range can be checked on its own.
 */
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
        // With an unknown length, 2,600,000 bytes reach into a third chunk of 1 MiB.
        var total = reserve > 0 ? reserve : 2_600_000;
        var random = new Random(stepSeed);
        var earlySpan = ReadOnlySpan<byte>.Empty;
        while (buffer.Length < total)
        {
            var memory = buffer.GetWriteMemory();
            // Writes are of random size, limited by the room offered and by what is left, so they
            // end at uneven places and the last one hits the total exactly.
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
        // Starts 2,500 bytes before the 1 MiB mark so that the 5,000 bytes cross it. For the
        // 100-byte body the limits bring the start to 0.
        var start = Math.Max(0, Math.Min(total - across.Length, (1 << 20) - 2500));
        buffer.CopyTo(start, across);
        Assert.Equal(TestData.Pattern(start, across.Length), across);
        using var sink = new MemoryStream();
        Assert.Equal(total - 10, buffer.WriteTo(sink, 10));
        Assert.Equal(TestData.Pattern(10, (int)total - 10), sink.ToArray());
        // An offset equal to the length is valid and gives an empty span; one further throws, as
        // does a copy that runs one byte past the end.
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
        // Ends 10 bytes into the third chunk, so the memory taken next belongs to a chunk in use.
        Fill(buffer, (2 << 20) + 10);
        var held = buffer.GetWriteMemory();
        Assert.True(MemoryMarshal.TryGetArray<byte>(held, out var segment));

        buffer.Release();
        var rented = new List<byte[]>();
        // Rents many arrays of the chunk size. If Release had returned the held chunk to the
        // shared pool, it would be likely to turn up among them.
        for (var i = 0; i < 64; i++)
        {
            rented.Add(ArrayPool<byte>.Shared.Rent(1 << 20));
        }

        Assert.DoesNotContain(rented, array => ReferenceEquals(array, segment.Array));
        // Writes as a transfer still under way would; this must not reach an array that someone
        // else has rented.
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

        // A late Advance must not bring the length back. Writers get empty memory after the
        // release, while readers get an exception.
        Assert.Equal(0, buffer.Length);
        Assert.True(buffer.GetWriteMemory().IsEmpty);
        Assert.Throws<ObjectDisposedException>(() => buffer.GetSpan(0));
        // Repeating both calls must do no harm.
        buffer.Release();
        buffer.EndWrites();
    }

    [Fact]
    public void DiscardedChunksAreGoneAndTheRestStaysReadable()
    {
        var buffer = new HttpRequest("http://127.0.0.1:1/").Download;
        buffer.Reserve(4 << 20);
        Fill(buffer, (3 << 20) + 500);

        buffer.Discard((2 << 20) + 100);

        // Only whole chunks go: the one holding the offset stays, so the reader may still take it.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.GetSpan((2 << 20) - 1));
        Assert.True(buffer.GetSpan(2 << 20).SequenceEqual(TestData.Pattern(2 << 20, 1 << 20)));
        using var sink = new MemoryStream();
        // Of 3 MiB + 500 bytes, 1 MiB + 400 remain from this offset on.
        Assert.Equal((1 << 20) + 400, buffer.WriteTo(sink, (2 << 20) + 100));
        Assert.Equal(TestData.Pattern((2 << 20) + 100, (1 << 20) + 400), sink.ToArray());
        // Offsets and Length go on counting the discarded bytes, so writing continues at the
        // absolute position.
        Fill(buffer, (5 << 20) + 7);
        Assert.True(buffer.GetSpan(5 << 20).SequenceEqual(TestData.Pattern(5 << 20, 7)));
        // Discarding below what is already gone is accepted; an offset one past the length is not.
        buffer.Discard(1 << 20);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Discard((5 << 20) + 8));
        buffer.Release();
        Assert.Throws<ObjectDisposedException>(() => buffer.Discard(0));
    }

    [Fact]
    public void TransferWaitsOnlyForAReaderThatDiscardsAndIsAWindowBehind()
    {
        var buffer = new HttpRequest("http://127.0.0.1:1/").Download;
        var window = DownloadBuffer.ReaderWindow;
        Fill(buffer, window + (2 << 20));

        // A reader that keeps the whole body is never held back.
        Assert.True(buffer.WaitForRoomAsync().IsCompleted);

        // The first discard marks the reader as one that frees bytes. It is now a window plus 1
        // MiB behind, so the transfer has to wait.
        buffer.Discard(1 << 20);
        var room = buffer.WaitForRoomAsync();
        Assert.False(room.IsCompleted);
        // Exactly one window behind still waits; only the next discard, which brings it below the
        // window, lets the transfer go on.
        buffer.Discard(2 << 20);
        Assert.False(room.IsCompleted);
        buffer.Discard(3 << 20);
        Assert.True(room.IsCompleted);
        Assert.True(buffer.WaitForRoomAsync().IsCompleted);

        Fill(buffer, window + (4 << 20));
        room = buffer.WaitForRoomAsync();
        Assert.False(room.IsCompleted);
        // Release must end the wait, or the transfer would hang on a reader that is gone.
        buffer.Release();
        Assert.True(room.IsCompleted);
    }

    [Fact]
    public void HashTakesEveryPublishedByteOnce()
    {
        var buffer = new HttpRequest("http://127.0.0.1:1/").Download;
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        buffer.Hash = hash;
        Fill(buffer, (2 << 20) + 3);
        // Hashing happens as bytes are published, so discarding them afterwards must neither lose
        // nor repeat any.
        buffer.Discard(2 << 20);
        Fill(buffer, (3 << 20) + 11);

        Assert.Equal(System.Security.Cryptography.MD5.HashData(TestData.Pattern(0, (3 << 20) + 11)), hash.GetHashAndReset());
    }

    /// <summary>
    /// Writes until Length reaches total, which is a target length and not a number of bytes to
    /// add. It loops because one call offers at most the room left in a chunk.
    /// </summary>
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
