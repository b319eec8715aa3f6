/*
 * Sends requests to a loopback server started for each transfer test, whose routes announce too
 * large a body, stream past the cap, send exactly the cap or drip single bytes. A request gets its
 * limit before Send, is awaited through FinishAsync, which gives up after 30 seconds, and is then
 * judged by its result and its error or data. The remaining tests need no server, since assigning
 * a bad limit throws.
 */
using Corvel.Engine.Networking;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using HttpRequest = Corvel.Engine.Networking.HttpRequest;

namespace Corvel.Engine.Tests.Networking;

/// <summary>A request's own body cap and whole-transfer deadline against bodies that never end or barely move.</summary>
[Collection(NetworkingCollection.Name)]
public sealed class HttpRequestLimitTests
{
    private const int Cap = 100_000;

    /// <summary>
    /// The first route announces its length, so the error can name it; the second sends none, so
    /// the excess shows only as bytes are counted.
    /// </summary>
    [Theory]
    [InlineData("/announced", "The body of 10000000 bytes exceeds the 100000-byte limit.")]
    [InlineData("/endless", "The body exceeds the 100000-byte limit.")]
    public async Task BodyPastTheCapIsRefusedWithoutHoldingMoreThanTheCap(string path, string error)
    {
        await using var server = await StartAsync();
        using var request = HttpRequest.Get(server.Url(path));
        request.MaxBodyLength = Cap;
        request.Send();
        await request.FinishAsync();

        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.Equal(error, request.Error);
        Assert.True(request.DownloadedBytes <= Cap, $"{request.DownloadedBytes} bytes held");
    }

    [Fact]
    public async Task BodyOfExactlyTheCapArrivesWhole()
    {
        await using var server = await StartAsync();
        using var request = HttpRequest.Get(server.Url("/exact"));
        request.MaxBodyLength = Cap;
        request.Send();
        await request.FinishAsync();

        Assert.Equal(HttpRequestResult.Success, request.Result);
        // The cap is inclusive. Pattern values depend on their offset, so a lost or shifted
        // stretch would show.
        Assert.Equal(TestData.Pattern(0, Cap), request.Download.GetData());
    }

    [Fact]
    public async Task TrickledBodyEndsAtTheDeadlineThoughEveryByteResetsTheStallTimer()
    {
        await using var server = await StartAsync();
        using var request = HttpRequest.Get(server.Url("/trickle"));
        // The route drips for up to 600 rounds of 50 ms, about 30 s, so this deadline passes long
        // before the body ends.
        request.Deadline = TimeSpan.FromMilliseconds(800);
        request.Send();
        await request.FinishAsync();

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Equal("The transfer did not end within 0.8 s; it was given up.", request.Error);
        // Bytes had arrived, so the deadline ended a running transfer and not a failed connection.
        Assert.True(request.DownloadedBytes > 0);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(DownloadBuffer.MaxLength + 1)]
    public void CapOutsideOneByteTo2GiBIsRefused(long cap) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => HttpRequest.Get("http://127.0.0.1/").MaxBodyLength = cap);

    [Fact]
    public void NonPositiveDeadlineIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => HttpRequest.Get("http://127.0.0.1/").Deadline = TimeSpan.Zero);

    private static Task<LoopbackServer> StartAsync() => LoopbackServer.StartAsync(app =>
    {
        app.MapGet("/announced", async (HttpContext c) =>
        {
            c.Response.ContentLength = 10_000_000;
            await c.Response.Body.WriteAsync(new byte[1000]);
        });
        app.MapGet("/endless", async (HttpContext c) =>
        {
            // Far past the cap, and bounded so a refused client never leaves it running.
            var piece = new byte[16 * 1024];
            // Six pieces make 98,304 bytes; the seventh, at 114,688, passes the cap.
            for (var i = 0; i < 10_000 && !c.RequestAborted.IsCancellationRequested; i++)
            {
                await c.Response.Body.WriteAsync(piece, c.RequestAborted);
            }
        });
        app.MapGet("/exact", (HttpContext c) => c.Response.Body.WriteAsync(TestData.Pattern(0, Cap)).AsTask());
        app.MapGet("/trickle", async (HttpContext c) =>
        {
            for (var i = 0; i < 600 && !c.RequestAborted.IsCancellationRequested; i++)
            {
                await c.Response.Body.WriteAsync(new byte[1], c.RequestAborted);
                // Without a flush after each byte the server could hold the small writes back, and
                // the client would see no progress.
                await c.Response.Body.FlushAsync(c.RequestAborted);
                await Task.Delay(50, c.RequestAborted);
            }
        });
    });
}
