/*
 * Compares the engine's HttpRequest with a plain HttpClient on one large body served by a Kestrel
 * server in the same process. Setup starts the server and keeps its URL, both benchmarks fetch
 * that URL and return the byte count, and Cleanup closes client and server.
 */
using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using HttpRequest = Corvel.Engine.Networking.HttpRequest;

namespace Corvel.Bench.Networking;

/// <summary>One 256 MiB body over loopback: the engine request against a plain HttpClient download (Ratio column).</summary>
[Config(typeof(LoopbackConfig))]
[MemoryDiagnoser]
public class HttpRequestBench
{
    private const long BodySize = 256L << 20;

    private WebApplication? _server;
    private HttpClient? _client;
    private string _url = "";

    [GlobalSetup]
    public void Setup()
    {
        // One random piece of 1 MiB is sent 256 times, so the server never holds the whole body.
        // BodySize must stay a multiple of it to match the declared content length.
        var piece = new byte[1 << 20];
        new Random(1).NextBytes(piece);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the URL can be read only after the server
        // has started.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _server = builder.Build();
        _server.MapGet("/body", async (HttpContext c) =>
        {
            c.Response.ContentLength = BodySize;
            for (long sent = 0; sent < BodySize; sent += piece.Length)
            {
                await c.Response.Body.WriteAsync(piece);
            }
        });
        _server.StartAsync().GetAwaiter().GetResult();
        _url = _server.Urls.First() + "/body";
        _client = new HttpClient(new SocketsHttpHandler()) { Timeout = Timeout.InfiniteTimeSpan };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client goes first, which closes its idle connections before the server is asked to
        // stop.
        _client?.Dispose();
        _server?.StopAsync().GetAwaiter().GetResult();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public async Task<long> PlainHttpClient()
    {
        // This holds the full 256 MiB in one array, which the memory column shows.
        var body = await _client!.GetByteArrayAsync(_url);
        return body.Length;
    }

    [Benchmark]
    public async Task<long> EngineRequest()
    {
        using var request = HttpRequest.Get(_url);
        request.Send();
        // Send only starts the transfer. The byte count is read after completion and before the
        // using disposes the request.
        await request.Completion;
        return request.DownloadedBytes;
    }

    private sealed class LoopbackConfig : ManualConfig
    {
        public LoopbackConfig() => AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring)
            .WithWarmupCount(3)
            .WithIterationCount(10));
    }
}
