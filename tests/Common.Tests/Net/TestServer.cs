/*
 * Runs a small Kestrel application for the web request tests and keeps a record of what it was
 * sent. A middleware reads the whole body and queues the request before the routes answer, so a
 * client that has its reply can rely on the record being there. The routes produce fixed bodies,
 * chosen status codes, a custom reason phrase, oversized replies and replies that stall. As a
 * class fixture it is started by InitializeAsync before the tests and stopped by DisposeAsync
 * after them; Url gives usable addresses only in between.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvel.Common.Tests.Net;

/// <summary>A Kestrel host on 127.0.0.1 with a random port that records every request it sees.</summary>
public sealed class TestServer : IAsyncLifetime
{
    private readonly SemaphoreSlim _togetherArrived = new(0);
    private WebApplication? _app;

    /// <summary>
    /// Path includes the query string. Headers are looked up without regard to case, and several
    /// values of one header are joined with commas.
    /// </summary>
    public sealed record Seen(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// Concurrent because request handlers add to it on server threads while a test reads or drains
    /// it.
    /// </summary>
    public ConcurrentQueue<Seen> Requests { get; } = new();

    /// <summary>Paths of requests to "/hang" whose client went away before the answer.</summary>
    public ConcurrentQueue<string> Abandoned { get; } = new();

    public string Url(string path) => BaseUrl + path;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 asks the system for a free port; the number is known only after the start, where
        // BaseUrl is filled in.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Use(async (context, next) =>
        {
            // Reading to the end uses up the request stream, so later handlers take the text from
            // context.Items instead, as "/echo" does.
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            Requests.Enqueue(new Seen(context.Request.Method, context.Request.Path + context.Request.QueryString, headers, body));
            context.Items["body"] = body;
            await next(context);
        });
        _app.MapGet("/ok", () => Results.Bytes(Encoding.UTF8.GetBytes("hello 版本"), "application/octet-stream"));
        _app.MapGet("/empty", () => Results.Ok());
        _app.MapMethods("/status/{code:int}", new[] { "GET", "POST" }, (int code) => Results.StatusCode(code));
        _app.MapMethods("/reason", new[] { "GET", "POST" }, (HttpContext context) =>
        {
            context.Response.StatusCode = 404;
            // The phrase has to be set before the response starts, since it travels in the status
            // line.
            context.Features.Get<IHttpResponseFeature>()!.ReasonPhrase = "Gone Fishing";
            return Task.CompletedTask;
        });
        _app.MapMethods("/long/{kind}", new[] { "GET", "POST" }, async (string kind, HttpContext context) =>
        {
            // "announced" says its too-long length up front; "endless" streams far past the cap with no length; "exact" is the cap.
            var piece = new byte[64 * 1024];
            if (kind == "exact")
            {
                context.Response.ContentLength = AsyncWebRequest.MaxReplyBytes;
                await context.Response.Body.WriteAsync(new byte[AsyncWebRequest.MaxReplyBytes]);
                return;
            }

            if (kind == "announced")
            {
                // 1L << 40 is 1099511627776 bytes, far more than the loop below ever writes; it
                // matters only as a header value.
                context.Response.ContentLength = 1L << 40;
            }

            // "endless" does end: 1600 pieces of 64 KiB make 104857600 bytes, 100 times a cap of
            // 1048576. The loop stops sooner once the client hangs up.
            for (var i = 0; i < 1600 && !context.RequestAborted.IsCancellationRequested; i++)
            {
                await context.Response.Body.WriteAsync(piece, context.RequestAborted);
            }
        });
        _app.MapPost("/echo", (HttpContext context) => Results.Text((string)context.Items["body"]!));
        _app.MapPost("/together/{id}", async (string id) =>
        {
            // Answers only once both requests are in flight, so they overlap for certain.
            _togetherArrived.Release();
            await _togetherArrived.WaitAsync(TimeSpan.FromSeconds(10));
            _togetherArrived.Release();
            return Results.Text(id);
        });
        _app.MapMethods("/hang/{id}", new[] { "GET", "POST" }, async (string id, HttpContext context) =>
        {
            // Never answers in time; records when the client gives the request up.
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // Queues the bare id from the route, not the whole path, so tests compare it with
                // the id they made up. A delay that runs its full time records nothing.
                Abandoned.Enqueue(id);
            }
        });
        await _app.StartAsync();
        // Single holds because exactly one endpoint is configured above.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        BaseUrl = address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal);
    }

    public async Task DisposeAsync()
    {
        // The field is still null if startup failed before the application was built.
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
