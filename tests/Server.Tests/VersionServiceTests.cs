/*
 * Starts a ContentServer on a temporary folder and requests its version address over HTTP, as a
 * client would. The JSON reply goes through AssertReply, which fixes both its shape and its
 * values. The last test covers a start that must fail, so it sends no request.
 */
using System.Text.Json;

namespace Corvel.Server.Tests;

public sealed class VersionServiceTests
{
    /// <summary>
    /// Appended directly to BaseUrl, so it needs its leading slash and BaseUrl must not end in one.
    /// </summary>
    private const string Query = "/user/info/version/getVersion";

    [Fact]
    public async Task ReplyNamesOwnUrlAndEditionAndFollowsChanges()
    {
        using var content = new TempContent();
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = content.Root, Edition = "2.3.4" });
        using var http = new HttpClient();

        using var first = JsonDocument.Parse(await http.GetStringAsync(server.BaseUrl + Query));
        // Both properties change while the server runs; the second reply must show them without a
        // restart.
        server.Edition = "2.3.5";
        server.PortUrl = "https://cdn.example.test/game";
        using var second = JsonDocument.Parse(await http.GetStringAsync(server.BaseUrl + Query));

        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", server.BaseUrl);
        // With no PortUrl configured, the reply falls back to the server's own address.
        AssertReply(first, server.BaseUrl, "2.3.4");
        AssertReply(second, "https://cdn.example.test/game", "2.3.5");
    }

    [Fact]
    public async Task ReplyIsJsonWithLengthAndConfiguredPort()
    {
        using var content = new TempContent();
        // Edition is left unset here, which is why the reply is expected to carry 1.0.0.
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = content.Root, PortUrl = "http://10.0.0.5:81" });
        using var http = new HttpClient();

        using var response = await http.GetAsync(server.BaseUrl + Query);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(body.Length, response.Content.Headers.ContentLength);
        using var reply = JsonDocument.Parse(body);
        AssertReply(reply, "http://10.0.0.5:81", "1.0.0");
    }

    [Fact]
    public async Task MissingContentFolderFailsToStart()
    {
        var missing = Path.Combine(Path.GetTempPath(), "corvel-missing-" + Guid.NewGuid().ToString("N"));

        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServer.StartAsync(new ContentServerOptions { ContentRoot = missing }));
    }

    /// <summary>
    /// Compares the property names as ordered lists, so an extra, missing or reordered property
    /// fails too.
    /// </summary>
    private static void AssertReply(JsonDocument reply, string port, string edition)
    {
        var root = reply.RootElement;
        Assert.Equal(["data"], root.EnumerateObject().Select(p => p.Name));
        var data = root.GetProperty("data");
        Assert.Equal(["port", "edition"], data.EnumerateObject().Select(p => p.Name));
        Assert.Equal(port, data.GetProperty("port").GetString());
        Assert.Equal(edition, data.GetProperty("edition").GetString());
    }
}
