using Corvel.Server;

namespace Corvel.Player.Tests.EndToEnd;

/// <summary>The content server and version service over the demo content that the player's build made, on 127.0.0.1.</summary>
public sealed class DemoServer : IAsyncDisposable
{
    public const string Edition = "1.1.0";

    private DemoServer(ContentServer server) => Server = server;

    public ContentServer Server { get; }

    public string Url => Server.BaseUrl;

    /// <summary>The folder the server serves files from, for this content version.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "demo-server", Edition, "Android");

    public static async Task<DemoServer> StartAsync() =>
        new(await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "demo-server"), Edition = Edition }));

    /// <summary>How often each file below the content folder was asked for.</summary>
    public Dictionary<string, int> FileRequests() =>
        Server.Requests.Snapshot()
            .Select(r => r.Path.TrimStart('/'))
            .Where(p => p.StartsWith(Edition + "/Android/", StringComparison.Ordinal))
            .GroupBy(p => p[(Edition.Length + "/Android/".Length)..])
            .ToDictionary(g => g.Key, g => g.Count());

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
