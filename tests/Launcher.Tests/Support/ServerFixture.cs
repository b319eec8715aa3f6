using Corvel.Server;

namespace Corvel.Launcher.Tests.Support;

/// <summary>One content server on 127.0.0.1 for the process; the channel's content URL is cached once, so it never moves.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string Edition = "2.0";

    private ContentServer? _server;

    public ContentServer Server => _server ?? throw new InvalidOperationException("The server has not started.");

    /// <summary>The folder the launcher's content URL maps to.</summary>
    public static string ServedFolder => Path.Combine(TestFolders.Content, Edition, "Android");

    public string TableUrl => Server.BaseUrl + "/" + Edition + "/Android/VersionFile.bytes";

    public async Task InitializeAsync()
    {
        TestFolders.Reset();
        _server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = TestFolders.Content, Edition = Edition });
        var config = ChannelModel.Instance.CurrChannelConfig;
        config.SourceUrl = _server.BaseUrl;
        config.SourceVersion = Edition;
    }

    public async Task DisposeAsync()
    {
        if (_server != null)
        {
            await _server.DisposeAsync();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class LauncherCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "launcher";
}
