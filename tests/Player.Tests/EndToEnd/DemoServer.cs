using Corvel.Server;
using CorvelMain;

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

    /// <summary>The requests of one file below the content folder, in arrival order.</summary>
    public RequestRecord[] RequestsOf(string name) =>
        [.. Server.Requests.Snapshot().Where(r => r.Path.TrimStart('/') == ContentPath(name))];

    /// <summary>The server-relative path of a file below the content folder, as fault rules name it.</summary>
    public static string ContentPath(string name) => Edition + "/Android/" + name;

    /// <summary>The server's version table: each file's record by relative path.</summary>
    public static OrderedDictionary<string, VersionFileEntity> Table()
    {
        string? version = null;
        return LoadUtil.LoadVersionFile(File.ReadAllBytes(Path.Combine(ContentFolder, "VersionFile.bytes")), ref version);
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
