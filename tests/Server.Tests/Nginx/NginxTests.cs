/*
 * Runs nginx over a temporary content folder and checks that it answers as the content server's
 * own tests expect: whole file, open range, range past the end, and missing file.
 */
using System.Net;
using System.Net.Http.Headers;
using Corvel.Tests.Shared;

namespace Corvel.Server.Tests;

public sealed class NginxTests
{
    [NginxFact]
    public async Task NginxServesTheSameFolderWholeAndByRange()
    {
        using var content = new TempContent();
        var bytes = content.Add("1.0.0/Android/音乐/a b.ab", 70_000, seed: 5);
        await using var nginx = await NginxHost.StartAsync(content.Root);
        using var http = new HttpClient();
        // Only the segments are escaped; escaping the joined path would turn its slashes into %2F.
        var url = nginx.BaseUrl + "/1.0.0/Android/" + Uri.EscapeDataString("音乐") + "/" + Uri.EscapeDataString("a b.ab");
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = new RangeHeaderValue(1000, null);

        var whole = await http.GetByteArrayAsync(url);
        using var ranged = await http.SendAsync(request);
        // RawHttp sends the target unchanged, so it is written already encoded. Offset 70000
        // equals the file length, one past the last byte.
        var past = await RawHttp.GetAsync(nginx.BaseUrl, "/1.0.0/Android/%E9%9F%B3%E4%B9%90/a%20b.ab", "bytes=70000-");
        using var missing = await http.GetAsync(nginx.BaseUrl + "/1.0.0/Android/none.ab");

        Assert.Equal(bytes, whole);
        Assert.Equal(HttpStatusCode.PartialContent, ranged.StatusCode);
        Assert.Equal(69_000, ranged.Content.Headers.ContentLength);
        Assert.Equal(bytes[1000..], await ranged.Content.ReadAsByteArrayAsync());
        Assert.Equal(416, past.Status);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }
}
