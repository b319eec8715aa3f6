using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Corvel.Launcher.Tests.Download;

/// <summary>A server on 127.0.0.1 whose files go out piece by piece, each piece when the test releases it.</summary>
/// <remarks>Every response announces the whole length first. Paths are matched by their last segment.</remarks>
internal sealed class GatedServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Gate> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _endless = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);

    private GatedServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    public static async Task<GatedServer> StartAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new GatedServer(app);
        app.Run(server.ServeAsync);
        await app.StartAsync();
        server.BaseUrl = app.Urls.First().TrimEnd('/');
        return server;
    }

    /// <summary>Serves <paramref name="body"/> for every path ending in "/<paramref name="fileName"/>".</summary>
    /// <remarks>Without <paramref name="announceLength"/> the body is chunked and ends only at one more release after its last byte.</remarks>
    public void Add(string fileName, byte[] body, bool announceLength = true) => _files[fileName] = new Gate(body, announceLength);

    /// <summary>Serves a chunked body that does not end for every path ending in "/<paramref name="fileName"/>"; it stops when the client lets the request go, or after 1 GiB and 10 s more.</summary>
    public void AddEndless(string fileName) => _endless[fileName] = 0;

    /// <summary>How many requests the file has had.</summary>
    public int Requests(string fileName) => _requests.GetValueOrDefault(fileName);

    /// <summary>How many responses of an endless file the client let go.</summary>
    public int Dropped(string fileName) => _endless.GetValueOrDefault(fileName);

    /// <summary>Lets the next <paramref name="count"/> bytes of the file go out.</summary>
    public void Release(string fileName, int count) => _files[fileName].Release(count);

    public async ValueTask DisposeAsync()
    {
        // Responses may still be held at a gate; they are cut off rather than waited for.
        await _app.StopAsync(new CancellationToken(canceled: true));
        await _app.DisposeAsync();
    }

    private async Task ServeAsync(HttpContext context)
    {
        var name = context.Request.Path.Value!.Split('/')[^1];
        _requests.AddOrUpdate(name, 1, static (_, n) => n + 1);
        if (_endless.ContainsKey(name))
        {
            await ServeEndlessAsync(context, name);
            return;
        }

        if (!_files.TryGetValue(name, out var gate))
        {
            context.Response.StatusCode = 404;
            return;
        }

        if (gate.AnnounceLength)
        {
            context.Response.ContentLength = gate.Body.Length;
        }

        await context.Response.StartAsync();
        var sent = 0;
        while (sent < gate.Body.Length)
        {
            var count = await gate.TakeAsync(gate.Body.Length - sent, context.RequestAborted);
            await context.Response.Body.WriteAsync(gate.Body.AsMemory(sent, count), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            sent += count;
        }

        if (!gate.AnnounceLength)
        {
            await gate.TakeAsync(0, context.RequestAborted);
        }
    }

    private async Task ServeEndlessAsync(HttpContext context, string name)
    {
        var piece = new byte[64 * 1024];
        new Random(7).NextBytes(piece);
        await context.Response.StartAsync();
        var sent = 0L;
        var dropped = false;
        try
        {
            for (; sent < 1L << 30 && !context.RequestAborted.IsCancellationRequested; sent += piece.Length)
            {
                await context.Response.Body.WriteAsync(piece, context.RequestAborted);
            }

            if (sent >= 1L << 30)
            {
                // Writes into a connection the client closed end quietly until the server hears of the close, which
                // on a busy machine may come only after the cap: the client let go if the abort follows.
                await Task.Delay(TimeSpan.FromSeconds(10), context.RequestAborted);
            }

            dropped = sent < 1L << 30;
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
            dropped = true;
        }
        finally
        {
            if (dropped)
            {
                _endless.AddOrUpdate(name, 1, static (_, n) => n + 1);
            }
        }
    }

    private sealed class Gate(byte[] body, bool announceLength)
    {
        public bool AnnounceLength { get; } = announceLength;

        private readonly SemaphoreSlim _signal = new(0);
        private readonly ConcurrentQueue<int> _pieces = new();

        public byte[] Body { get; } = body;

        public void Release(int count)
        {
            _pieces.Enqueue(count);
            _signal.Release();
        }

        public async Task<int> TakeAsync(int most, CancellationToken token)
        {
            await _signal.WaitAsync(token);
            _pieces.TryDequeue(out var count);
            return Math.Min(count, most);
        }
    }
}
