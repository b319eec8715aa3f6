namespace Corvel.Server.Tests;

/// <summary>One content folder and one running server per test class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string Android = "1.0.0/Android";

    public TempContent Content { get; } = new();

    public ContentServer Server { get; private set; } = null!;

    public HttpClient Http { get; } = new();

    public async Task InitializeAsync() => Server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = Content.Root });

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Content.Dispose();
    }

    /// <summary>The URL of a content-relative path, escaped per segment as clients do.</summary>
    public string Url(string relative) => Server.BaseUrl + "/" + string.Join('/', relative.Split('/').Select(Uri.EscapeDataString));
}
