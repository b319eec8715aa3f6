/*
 * Covers how a transfer behaves while it runs: polling a growing body, discarding what was read,
 * hashing, disposal midway and a stall. Server handlers send bytes computed from their absolute
 * offset with TestData.At, and PatternCheckingStream compares what the client hands over with the
 * same formula, so no test has to keep a large expected body. Where timing matters, a
 * TaskCompletionSource lets client and server wait for each other instead of relying on delays.
 * StallTimeout is static, so a test that changes it must put it back.
 */
using Corvel.Engine.Networking;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using HttpRequest = Corvel.Engine.Networking.HttpRequest;

namespace Corvel.Engine.Tests.Networking;

[Collection(NetworkingCollection.Name)]
public sealed class HttpRequestTransferTests
{
    /// <summary>
    /// The totals below must be multiples of this size: the send loops advance by whole pieces, and
    /// the check for the halfway point is an exact comparison.
    /// </summary>
    private const int Piece = 64 * 1024;

    [Fact]
    public async Task LargeTransferPolledEveryFrameGrowsAndReadingItCopiesNothing()
    {
        // 64 MiB is 67,108,864 bytes or 1024 pieces, so the server pauses before piece 512.
        const long total = 64L << 20;
        var halfSeen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await LoopbackServer.StartAsync(app =>
            app.MapGet("/big", async (HttpContext c) =>
            {
                c.Response.ContentLength = total;
                var piece = new byte[Piece];
                for (long sent = 0; sent < total; sent += Piece)
                {
                    if (sent == total / 2)
                    {
                        // Hold the second half until the client has polled the first: growth is then certain.
                        await c.Response.Body.FlushAsync();
                        await halfSeen.Task.WaitAsync(TestData.Bound);
                    }

                    for (var i = 0; i < Piece; i++)
                    {
                        piece[i] = TestData.At(sent + i);
                    }

                    await c.Response.Body.WriteAsync(piece);
                }
            }));
        using var request = HttpRequest.Get(server.Url("/big"));
        request.Send();
        var sink = new PatternCheckingStream();
        long written = 0;
        var framesWithGrowth = 0;
        var headerSeen = false;

        // This counter covers the current thread only, so the stretch up to the second reading
        // must stay free of awaits, which could resume on another thread. Server allocations on
        // other threads are not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        TestData.PollUntil(() =>
        {
            // The |= operator does not short-circuit, so the header is looked up in every poll and
            // its cost is part of the allocation limit.
            headerSeen |= request.GetResponseHeader("Content-Length") == "67108864";
            // IsDone is read before the byte count. In the other order, bytes could arrive between
            // the two reads and a finished transfer would be paired with an outdated count.
            var done = request.IsDone;
            var received = request.DownloadedBytes;
            if (received > written)
            {
                framesWithGrowth++;
                // WriteTo starts at the given offset and returns how many bytes it wrote, so the
                // sum is also the offset for the next call.
                written += request.Download.WriteTo(sink, written);
                if (written >= total / 2)
                {
                    // This is reached again in later polls that see growth, and SetResult would
                    // throw the second time.
                    halfSeen.TrySetResult();
                }
            }

            return done && written == request.DownloadedBytes;
        }, "the transfer");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.True(headerSeen);
        Assert.Equal(total, written);
        Assert.Equal(total, sink.Checked);
        // Two is guaranteed by the pause: the second half is sent only after a poll has written
        // the first.
        Assert.True(framesWithGrowth >= 2, $"grew in {framesWithGrowth} frames");
        // The limit is 1/256 of the body, so copying the data into new arrays while polling would
        // exceed it by far.
        Assert.True(allocated < 256 * 1024, $"polling allocated {allocated} bytes");
    }

    [Fact]
    public async Task ReaderThatDiscardsGetsEveryByteOnceAndTheBodyHashCoversThem()
    {
        const long total = 40L << 20;
        await using var server = await LoopbackServer.StartAsync(app =>
        {
            app.MapGet("/big", async (HttpContext c) =>
            {
                c.Response.ContentLength = total;
                var piece = new byte[Piece];
                for (long sent = 0; sent < total; sent += Piece)
                {
                    for (var i = 0; i < Piece; i++)
                    {
                        piece[i] = TestData.At(sent + i);
                    }

                    await c.Response.Body.WriteAsync(piece);
                }
            });
            app.MapGet("/missing", (HttpContext c) =>
            {
                c.Response.StatusCode = 404;
                return c.Response.WriteAsync("no such file");
            });
        });
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        using var request = HttpRequest.Get(server.Url("/big"));
        // The hash has to be set before Send; the end of this test shows that the setter throws
        // afterwards.
        request.BodyHash = hash;
        request.Send();
        request.Download.Discard(0);
        var sink = new PatternCheckingStream();
        long written = 0;

        // The reader falls a whole window behind first, so the transfer has to wait for it.
        TestData.PollUntil(() => request.DownloadedBytes >= DownloadBuffer.ReaderWindow || request.IsDone, "a window of bytes");
        TestData.PollUntil(() =>
        {
            var done = request.IsDone;
            written += request.Download.WriteTo(sink, written);
            // Bytes are given up only after the sink has taken them. Everything below this offset
            // is then gone, which is why GetSpan(0) throws further down.
            request.Download.Discard(written);
            return done && written == request.DownloadedBytes;
        }, "the transfer");

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal(total, sink.Checked);
        Assert.Throws<ArgumentOutOfRangeException>(() => request.Download.GetSpan(0));
        using var whole = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        // Rebuilds the expected hash in 40 slices of 1 MiB, which avoids one 40 MiB array.
        for (long at = 0; at < total; at += 1 << 20)
        {
            whole.AppendData(TestData.Pattern(at, 1 << 20));
        }

        // Reading the hash also resets it, so the same object starts empty for the error page
        // request below.
        Assert.Equal(whole.GetHashAndReset(), hash.GetHashAndReset());

        // An error page is not body: it never reaches the hash.
        using var missing = HttpRequest.Get(server.Url("/missing"));
        missing.BodyHash = hash;
        missing.Send();
        await missing.FinishAsync();
        Assert.Equal(HttpRequestResult.ProtocolError, missing.Result);
        // Equality with the MD5 of zero bytes shows that nothing was appended during the failed
        // request.
        Assert.Equal(System.Security.Cryptography.MD5.HashData([]), hash.GetHashAndReset());
        Assert.Throws<InvalidOperationException>(() => missing.BodyHash = null);
    }

    [Fact]
    public async Task DisposingMidTransferStopsItAndClosesTheConnection()
    {
        var aborted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await LoopbackServer.StartAsync(app =>
            app.MapGet("/slow", async (HttpContext c) =>
            {
                using var registration = c.RequestAborted.Register(() => aborted.TrySetResult());
                // 1 GiB is 16,384 pieces, and with 5 ms after each the transfer needs over 80
                // seconds. It therefore cannot finish by itself within the 30-second bound.
                c.Response.ContentLength = 1L << 30;
                var piece = new byte[Piece];
                try
                {
                    for (var i = 0; i < 100_000 && !c.RequestAborted.IsCancellationRequested; i++)
                    {
                        await c.Response.Body.WriteAsync(piece, c.RequestAborted);
                        await c.Response.Body.FlushAsync(c.RequestAborted);
                        await Task.Delay(5, c.RequestAborted);
                    }
                }
                catch (OperationCanceledException)
                {
                    // The client went away, which is what the test waits for.
                }
            }));
        // There is no using here because disposal in mid-transfer is the step under test.
        var request = HttpRequest.Get(server.Url("/slow"));
        request.Send();
        TestData.PollUntil(() => request.DownloadedBytes > 0, "the first bytes");

        request.Dispose();

        Assert.True(request.IsDone);
        Assert.Equal(0, request.DownloadedBytes);
        Assert.Throws<ObjectDisposedException>(() => request.Download.GetData());
        await aborted.Task.WaitAsync(TestData.Bound);
        await request.Completion.WaitAsync(TestData.Bound);
        // Disposal counts as neither success nor error: the request is done, yet its result stays
        // InProgress.
        Assert.Equal(HttpRequestResult.InProgress, request.Result);
        Assert.Null(request.GetResponseHeader("Content-Length"));
    }

    [Theory]
    [InlineData(0)] // headers and then nothing
    [InlineData(100)] // some body and then nothing
    public async Task StalledTransferEndsAsConnectionError(int bytesBeforeStall)
    {
        await using var server = await LoopbackServer.StartAsync(app =>
            app.MapGet("/stall", async (HttpContext c) =>
            {
                c.Response.ContentLength = 10_000;
                // Sends the headers even when no body bytes follow, so the client sees status 200
                // in both cases.
                await c.Response.StartAsync();
                await c.Response.Body.WriteAsync(TestData.Pattern(0, bytesBeforeStall));
                await c.Response.Body.FlushAsync();
                // The continuation absorbs the cancellation raised when the client disconnects, so
                // the handler ends normally.
                await Task.Delay(TestData.Bound, c.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
            }));
        using var request = HttpRequest.Get(server.Url("/stall"));
        var previous = HttpRequest.StallTimeout;
        // The short limit is in force only while Send runs, so this test also relies on the
        // request taking its limit at that moment. The finally block restores the old value even
        // if Send throws.
        HttpRequest.StallTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            request.Send();
        }
        finally
        {
            HttpRequest.StallTimeout = previous;
        }

        await request.FinishAsync();

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Contains("No data received", request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(bytesBeforeStall, request.DownloadedBytes);
    }

    [Fact]
    public void StallTimeoutRefusesNonPositiveValues() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => HttpRequest.StallTimeout = TimeSpan.Zero);

    /// <summary>A sink that checks every byte against the pattern and keeps nothing, so it allocates nothing.</summary>
    private sealed class PatternCheckingStream : Stream
    {
        /// <summary>
        /// Doubles as the offset of the next expected byte, so a skipped or repeated stretch shows
        /// up as a mismatch. After 65,536 bytes, for example, the next one must be 8, whereas
        /// offset 0 holds 0.
        /// </summary>
        public long Checked { get; private set; }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => Checked;

        public override long Position { get => Checked; set => throw new NotSupportedException(); }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            for (var i = 0; i < buffer.Length; i++)
            {
                if (buffer[i] != TestData.At(Checked + i))
                {
                    throw new InvalidDataException($"wrong byte at {Checked + i}");
                }
            }

            Checked += buffer.Length;
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
