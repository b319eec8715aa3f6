using Corvel.Server.Content;
using Corvel.Server.Version;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Corvel.Server;

/// <summary>A running content server with its version service, started in-process.</summary>
/// <remarks>
/// Serves every file below <see cref="ContentRoot"/> at the same relative URL path and answers
/// "/user/info/version/getVersion". Properties may be read and set from any thread while it runs.
/// </remarks>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private volatile string _edition;
    private volatile string? _portUrl;
    private int _stopped;

    private ContentServer(WebApplication app, ContentServerOptions options, string root)
    {
        _app = app;
        _edition = options.Edition;
        _portUrl = options.PortUrl;
        ContentRoot = root;
        Faults = options.Faults;
        Requests = new RequestLog(options.RecordRequests);
        BaseUrl = "";
    }

    /// <summary>The server's own URL without a trailing slash, for example http://127.0.0.1:40123.</summary>
    public string BaseUrl { get; private set; }

    /// <summary>The full path of the served folder.</summary>
    public string ContentRoot { get; }

    /// <summary>The content version that the version service returns.</summary>
    public string Edition
    {
        get => _edition;
        set => _edition = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The content base URL that the version service returns; setting null goes back to <see cref="BaseUrl"/>.</summary>
    public string PortUrl
    {
        get => _portUrl ?? BaseUrl;
        set => _portUrl = value;
    }

    /// <summary>The fault rules; the same object as the options' <see cref="ContentServerOptions.Faults"/>.</summary>
    public ServerFaults Faults { get; }

    /// <summary>What the server saw.</summary>
    public RequestLog Requests { get; }

    /// <summary>Starts a server and returns once it listens.</summary>
    /// <exception cref="DirectoryNotFoundException">The content folder does not exist.</exception>
    public static async Task<ContentServer> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.ContentRoot, nameof(options.ContentRoot));
        ArgumentException.ThrowIfNullOrEmpty(options.Urls, nameof(options.Urls));
        ArgumentNullException.ThrowIfNull(options.Edition, nameof(options.Edition));
        ArgumentNullException.ThrowIfNull(options.Faults, nameof(options.Faults));
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.ContentRoot));
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"Content folder not found: {root}");
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseUrls(options.Urls);
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.Services.AddLogging(logging =>
        {
            if (options.ConsoleLog)
            {
                logging.AddSimpleConsole(console => console.SingleLine = true);
                // A failed start reaches the caller as the exception; the host's own report of it is a stack trace.
                logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
            }
        });
        var app = builder.Build();
        var server = new ContentServer(app, options, root);
        app.Run(server.HandleAsync);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (Exception)
        {
            // Nothing listens; release what the host has built before the caller learns why.
            await app.DisposeAsync();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;
        server.BaseUrl = LoopbackForWildcard(addresses.First().TrimEnd('/'));
        return server;
    }

    /// <summary>Stops listening and ends the requests in progress.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        await _app.StopAsync(cancellationToken);
        await _app.DisposeAsync();
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync() => await StopAsync();

    private async Task HandleAsync(HttpContext context)
    {
        var raw = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        var range = context.Request.Headers.Range;
        var record = Requests.Begin(raw, range.Count == 0 ? null : range.ToString());
        try
        {
            if (!HttpMethods.IsGet(context.Request.Method))
            {
                context.Response.Headers.Allow = "GET";
                Refuse(context, record, StatusCodes.Status405MethodNotAllowed);
                return;
            }

            if (!ContentPath.TryResolve(ContentRoot, raw, out var relative, out var fullPath))
            {
                Refuse(context, record, StatusCodes.Status400BadRequest);
                return;
            }

            record.Path = relative;
            if (relative == VersionResponder.Path)
            {
                await VersionResponder.ServeAsync(context, PortUrl, Edition, Requests, record);
            }
            else
            {
                await FileResponder.ServeAsync(context, relative, fullPath, Faults, Requests, record);
            }
        }
        catch (Exception e) when ((e is OperationCanceledException or IOException) && context.RequestAborted.IsCancellationRequested)
        {
            // The client went away or the server is stopping; there is nobody left to answer.
            record.MarkAborted();
        }
        finally
        {
            Requests.Finish(record);
        }
    }

    private void Refuse(HttpContext context, RequestRecord record, int status)
    {
        record.SetStatus(status);
        context.Response.StatusCode = status;
        context.Response.ContentLength = 0;
        Requests.Finish(record);
    }

    private static string LoopbackForWildcard(string address)
    {
        var uri = new Uri(address);
        return uri.Host is "0.0.0.0" or "[::]" or "::" ? $"{uri.Scheme}://127.0.0.1:{uri.Port}" : address;
    }
}
