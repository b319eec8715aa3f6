/*
 * Checks that requests for file addresses deliver a local file's bytes through the same result,
 * header and download members as HTTP requests, and that paths turn into correctly escaped file
 * URIs. Each test instance works below its own temporary folder, which the constructor creates and
 * Dispose deletes with its contents. The request tests build the address with FileUri.FromPath,
 * send, and await FinishAsync before they read any result.
 */
using Corvel.Engine.Networking;

namespace Corvel.Engine.Tests.Networking;

[Collection(NetworkingCollection.Name)]
public sealed class FileRequestTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvel-file-" + Guid.NewGuid().ToString("N"));

    public FileRequestTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("plain.bytes")]
    [InlineData("with space/and ünïcödé 版本.bytes")]
    [InlineData("odd #1 100%25 ?.bytes")] // characters a URI gives meaning to, and a literal escape
    public async Task FileAddressReadsTheLocalFile(string relative)
    {
        var path = Path.Combine(_folder, relative);
        // The second case holds a slash, so its parent folder has to exist before the write.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var body = TestData.Pattern(7, 70_000);
        await File.WriteAllBytesAsync(path, body);
        var uri = FileUri.FromPath(path);
        using var request = HttpRequest.Get(uri);
        request.Send();

        await request.FinishAsync();

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal(body, request.Download.GetData());
        Assert.Equal("70000", request.GetResponseHeader("Content-Length"));
        Assert.Equal(path, new Uri(uri).LocalPath);
    }

    [Fact]
    public async Task MissingFileIsConnectionError()
    {
        using var request = HttpRequest.Get(FileUri.FromPath(Path.Combine(_folder, "VersionFile.bytes")));
        request.Send();

        await request.FinishAsync();

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Contains("VersionFile.bytes", request.Error);
    }

    [Fact]
    public void FileUriEscapesEverySegment()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Slashes stay as separators, while '#', '%' and '?' become %23, %25 and %3F, and 版
        // becomes its three UTF-8 bytes E7 89 88.
        Assert.Equal("file:///tmp/a%20b/%23%25%3F/%E7%89%88.txt", FileUri.FromPath("/tmp/a b/#%?/版.txt"));
        Assert.Equal("file:///", FileUri.FromPath("/"));
    }
}
