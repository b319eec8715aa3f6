/*
 * Exercises the HTTP request from creation to result against loopback servers whose routes each
 * test maps itself. The usual path is to create the request, set headers, call Send, await
 * FinishAsync and only then read result, status, headers and body. The outcomes fall into three
 * groups: success, a protocol error when the server answered with an error status, and a
 * connection error when no complete answer arrived. The last tests need no server, because they
 * check what is refused before or after Send.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvel.Engine.Networking;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using HttpRequest = Corvel.Engine.Networking.HttpRequest;

namespace Corvel.Engine.Tests.Networking;

[Collection(NetworkingCollection.Name)]
public sealed class HttpRequestTests
{
    [Fact]
    public async Task GetReceivesBodyStatusAndHeaders()
    {
        await using var server = await LoopbackServer.StartAsync(app =>
            app.MapGet("/ok", (HttpContext c) =>
            {
                c.Response.Headers["X-Answer"] = "42";
                // The explicit length has to equal the five bytes of "hello", and it is what the
                // Content-Length and DownloadedBytes checks below rely on.
                c.Response.ContentLength = 5;
                return c.Response.WriteAsync("hello");
            }));
        using var request = HttpRequest.Get(server.Url("/ok"));
        var operation = request.Send();

        await request.FinishAsync();

        Assert.True(operation.IsDone);
        Assert.Same(request, operation.Request);
        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello", Encoding.UTF8.GetString(request.Download.GetData()));
        Assert.Equal(5, request.DownloadedBytes);
        // Lookup ignores case: the names are asked for here in other casings than the server used.
        // A header that was not sent gives null, not an empty string.
        Assert.Equal("5", request.GetResponseHeader("content-length"));
        Assert.Equal("42", request.GetResponseHeader("x-ANSWER"));
        Assert.Null(request.GetResponseHeader("X-Missing"));
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(416, "HTTP/1.1 416 Range Not Satisfiable")]
    public async Task ErrorStatusIsProtocolErrorNamingTheStatus(int status, string error)
    {
        await using var server = await LoopbackServer.StartAsync(app =>
            app.MapGet("/fail", (HttpContext c) =>
            {
                c.Response.StatusCode = status;
                return c.Response.WriteAsync("an error page");
            }));
        using var request = HttpRequest.Get(server.Url("/fail"));
        request.Send();

        await request.FinishAsync();

        Assert.Equal(HttpRequestResult.ProtocolError, request.Result);
        // The error text joins protocol version, status code and reason phrase, so 404 must give
        // exactly "HTTP/1.1 404 Not Found".
        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.ResponseCode);
        // The error page must never look like body bytes to a caller that appends what arrives.
        Assert.Equal(0, request.DownloadedBytes);
    }

    [Fact]
    public async Task RefusedConnectionIsConnectionError()
    {
        // Port 0 makes the system pick a free port. Stopping the listener after reading the number
        // leaves a port nobody listens on, so the connection is refused at once instead of timing
        // out.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var request = HttpRequest.Get($"http://127.0.0.1:{port}/x");
        request.Send();

        await request.FinishAsync();

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // No response line ever arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public async Task DroppedConnectionIsConnectionErrorAndKeepsTheBytesReceived()
    {
        // Without this option, SetResult could run the rest of the server handler, including the
        // abort, inline on the test's own thread.
        var received = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await LoopbackServer.StartAsync(app =>
            app.MapGet("/drop", async (HttpContext c) =>
            {
                // Twice as many bytes are announced as are sent, so the abort leaves the body
                // visibly incomplete. With a length of 1000 the client would have a whole body and
                // no error to report.
                c.Response.ContentLength = 2000;
                await c.Response.Body.WriteAsync(TestData.Pattern(0, 1000));
                await c.Response.Body.FlushAsync();
                await received.Task.WaitAsync(TestData.Bound);
                c.Abort();
            }));
        using var request = HttpRequest.Get(server.Url("/drop"));
        request.Send();

        // The abort must wait until the client holds all 1000 bytes, since a reset connection may
        // lose data still on its way and the final body check would then fail at random.
        TestData.PollUntil(() => request.DownloadedBytes == 1000, "the first half");
        received.SetResult();
        await request.FinishAsync();

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.NotNull(request.Error);
        Assert.Equal(TestData.Pattern(0, 1000), request.Download.GetData());
    }

    [Fact]
    public async Task RangeRequestGetsPartialContentWithTheTail()
    {
        var body = TestData.Pattern(0, 5000);
        // Range processing makes ASP.NET Core read the Range header and answer 206 with the slice;
        // without it the reply would be 200 with all 5000 bytes.
        await using var server = await LoopbackServer.StartAsync(app =>
            app.MapGet("/file", (HttpContext c) => Results.Bytes(body, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(c)));
        using var request = HttpRequest.Get(server.Url("/file"));
        request.SetRequestHeader("Range", "bytes=1200-");
        request.Send();

        await request.FinishAsync();

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal(206, request.ResponseCode);
        // An open-ended range from offset 1200 leaves 5000 - 1200 = 3800 bytes.
        Assert.Equal("3800", request.GetResponseHeader("Content-Length"));
        Assert.Equal(body[1200..], request.Download.GetData());
    }

    [Fact]
    public async Task PostSendsBodyAndHeadersAsSet()
    {
        // The handler fills these before it writes its response, so they are set once the request
        // has finished successfully. The assertions stay on the test side, where a failure reports
        // directly instead of turning into a 500.
        string? method = null, contentType = null, token = null;
        byte[]? seen = null;
        await using var server = await LoopbackServer.StartAsync(app =>
            app.MapPost("/echo", async (HttpContext c) =>
            {
                method = c.Request.Method;
                contentType = c.Request.ContentType;
                token = c.Request.Headers["X-Token"];
                using var memory = new MemoryStream();
                await c.Request.Body.CopyToAsync(memory);
                seen = memory.ToArray();
                await c.Response.WriteAsync("done");
            }));
        var body = Encoding.UTF8.GetBytes("{\"名\":\"值\"}");
        using var request = HttpRequest.Post(server.Url("/echo"), body);
        request.SetRequestHeader("Content-Type", "text/plain");
        // Setting a header again under another casing replaces the first value: the server must
        // see only application/json.
        request.SetRequestHeader("content-type", "application/json");
        request.SetRequestHeader("X-Token", "abc def");
        request.Send();

        await request.FinishAsync();

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal("POST", method);
        Assert.Equal("application/json", contentType);
        Assert.Equal("abc def", token);
        Assert.Equal(body, seen);
        Assert.Equal("done", Encoding.UTF8.GetString(request.Download.GetData()));
    }

    /// <summary>
    /// The first four names are refused in any casing, the next two are not valid header names, and
    /// the last value holds a line break that would start a second header line.
    /// </summary>
    [Theory]
    [InlineData("Content-Length", "5")]
    [InlineData("host", "example.org")]
    [InlineData("Transfer-Encoding", "chunked")]
    [InlineData("CONNECTION", "close")]
    [InlineData("Bad Name", "x")]
    [InlineData("", "x")]
    [InlineData("X-Split", "a\r\nInjected: yes")]
    public void SetRequestHeaderRefusesManagedOrMalformedHeaders(string name, string value)
    {
        // This request is never sent, so nothing has to listen on the port.
        using var request = HttpRequest.Get("http://127.0.0.1:1/");

        var error = Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));

        Assert.False(string.IsNullOrEmpty(error.Message));
    }

    /// <summary>
    /// The first two cases are not absolute addresses; the third is well formed but has a scheme
    /// the request does not support. The refusal comes from creating the request, before any Send.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("relative/path")]
    [InlineData("ftp://127.0.0.1/x")]
    public void ConstructorRefusesAddressesItCannotFetch(string url) =>
        Assert.Throws<ArgumentException>(() => HttpRequest.Get(url));

    [Fact]
    public void ARequestIsSentOnceAndFrozenAfterwards()
    {
        using var request = HttpRequest.Get("http://127.0.0.1:1/");
        // The outcome of the connection attempt does not matter and is not awaited: the three
        // refusals below depend only on Send having been called, whether the attempt is still
        // running or has failed.
        request.Send();

        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-A", "b"));
        Assert.Throws<InvalidOperationException>(() => request.UploadBody = [1]);
    }
}
