/*
 * Checks how the content server answers plain requests: whole files, ranges, missing paths, paths
 * that lead out of the folder, and methods other than GET. Tests write files of known bytes into
 * the shared content folder, then fetch them and compare status, headers and body. HttpClient is
 * used where its handling of URLs does no harm, RawHttp where the target or range must reach the
 * server exactly as written. Nothing is reset between tests, so files and log entries pile up.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Corvel.Server.Tests;

public sealed class FileServingTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _f = fixture;

    [Theory]
    [InlineData("VersionFile.bytes", 5000)]
    [InlineData("ui/a.template/x.ab", 300_000)] // spans several write buffers
    [InlineData("音乐/背景 音乐.ab", 777)]
    [InlineData("with space/é+%.ab", 10)]
    [InlineData("empty.ab", 0)]
    public async Task WholeFileComesWithItsLength(string name, int length)
    {
        var bytes = _f.Content.Add($"{ServerFixture.Android}/{name}", length, seed: length);

        // Url escapes each segment, so spaces, plus, percent and non-ASCII letters travel
        // percent-encoded and the server must decode them to find the file.
        using var response = await _f.Http.GetAsync(_f.Url($"{ServerFixture.Android}/{name}"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
        // The newest entry for this path, as the log is not cleared between tests.
        var seen = _f.Server.Requests.For($"{ServerFixture.Android}/{name}").Last();
        Assert.Equal((200, (long)length, true, false), (seen.Status, seen.BytesSent, seen.Finished, seen.Aborted));
    }

    [Theory]
    [InlineData(0, 200_000)]
    [InlineData(1000, 199_000)]
    [InlineData(199_999, 1)]
    public async Task OpenRangeGivesTheTail(long from, long expectedLength)
    {
        var bytes = _f.Content.Add($"{ServerFixture.Android}/range.ab", 200_000, seed: 7);
        using var request = new HttpRequestMessage(HttpMethod.Get, _f.Url($"{ServerFixture.Android}/range.ab"));
        request.Headers.Range = new RangeHeaderValue(from, null);

        using var response = await _f.Http.SendAsync(request);

        // A range from 0 covers the whole file but is still answered as partial.
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(expectedLength, response.Content.Headers.ContentLength);
        // The last position is inclusive: from 1000 the header reads 1000-199999 of 200000, which
        // is 199,000 bytes.
        Assert.Equal($"bytes {from}-199999/200000", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(bytes[(int)from..], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal($"bytes={from}-", _f.Server.Requests.For($"{ServerFixture.Android}/range.ab").Last().Range);
    }

    [Fact]
    public async Task OffsetsPastFourGibibytesWork()
    {
        // 5,368,709,130 bytes, beyond what 32-bit offsets can hold; the L suffix keeps the shift
        // in 64 bits.
        const long length = (5L << 30) + 10; // sparse: no disk space used
        var path = Path.Combine(_f.Content.Root, "huge.ab");
        using (var file = File.Create(path))
        {
            file.SetLength(length);
        }

        var reply = await RawHttp.GetAsync(_f.Server.BaseUrl, "/huge.ab", $"bytes={length - 4}-");

        Assert.Equal(206, reply.Status);
        Assert.Equal($"bytes {length - 4}-{length - 1}/{length}", reply.Headers["Content-Range"]);
        // Nothing was written to the file, so its last four bytes read as zeros.
        Assert.Equal(new byte[4], reply.Body);
    }

    [Fact]
    public async Task ClosedRangeGivesThatSlice()
    {
        var bytes = _f.Content.Add("closed.ab", 100, seed: 3);

        var reply = await RawHttp.GetAsync(_f.Server.BaseUrl, "/closed.ab", "bytes=10-19");

        Assert.Equal(206, reply.Status);
        Assert.Equal("10", reply.Headers["Content-Length"]);
        // Both ends of an HTTP range are included, so 10-19 is ten bytes, while the C# slice
        // excludes its end and needs 20.
        Assert.Equal(bytes[10..20], reply.Body);
    }

    [Theory]
    [InlineData("bytes=100-", 100)] // exactly at the end, as a finished temporary file would ask
    [InlineData("bytes=5000-", 100)]
    [InlineData("bytes=0-", 0)]
    public async Task RangeAtOrPastTheEndIsRefused(string range, int length)
    {
        // The length is part of the name, so the empty file and the 100-byte file do not overwrite
        // each other.
        _f.Content.Add($"past{length}.ab", length);

        var reply = await RawHttp.GetAsync(_f.Server.BaseUrl, $"/past{length}.ab", range);

        Assert.Equal(416, reply.Status);
        // A refused range still tells the client the real size, after the asterisk.
        Assert.Equal($"bytes */{length}", reply.Headers["Content-Range"]);
        Assert.Empty(reply.Body);
    }

    [Theory]
    [InlineData("bytes=-5")]
    [InlineData("bytes=1-2,5-6")]
    [InlineData("items=3-")]
    [InlineData("bytes=9-3")]
    public async Task RangesOutsideTheSingleFormAreIgnored(string range)
    {
        var bytes = _f.Content.Add("odd.ab", 50);

        var reply = await RawHttp.GetAsync(_f.Server.BaseUrl, "/odd.ab", range);

        // A suffix, several ranges, an unknown unit and a reversed range all get the whole file
        // with 200, not an error.
        Assert.Equal(200, reply.Status);
        Assert.Equal(bytes, reply.Body);
    }

    [Theory]
    [InlineData("/1.0.0/Android/missing.ab")]
    [InlineData("/1.0.0/Android")] // a folder is not a file
    [InlineData("/")]
    [InlineData("/nowhere/at/all")]
    public async Task WhatIsNotThereIs404(string target)
    {
        // The folder has to exist, or the folder case would only test another missing path.
        Directory.CreateDirectory(Path.Combine(_f.Content.Root, "1.0.0", "Android"));

        var reply = await RawHttp.GetAsync(_f.Server.BaseUrl, target);

        Assert.Equal(404, reply.Status);
        Assert.Equal("0", reply.Headers["Content-Length"]);
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/1.0.0/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E/secret.txt")]
    [InlineData("/1.0.0/..%2F..%2Fsecret.txt")]
    [InlineData("/1.0.0/..%5C..%5Csecret.txt")]
    [InlineData("/%2Ftmp%2Fsecret.txt")]
    [InlineData("/a%00b")]
    [InlineData("secret.txt")] // not an origin-form target; the HTTP layer refuses it itself
    public async Task TraversalIsRefused(string target)
    {
        // Placed beside the content root, where the ../ targets would land if the server followed
        // them; without a real file there, a plain 404 would prove little.
        var outside = Path.Combine(Path.GetDirectoryName(_f.Content.Root)!, "secret.txt");
        File.WriteAllText(outside, "secret");
        try
        {
            var reply = await RawHttp.GetAsync(_f.Server.BaseUrl, target);

            // Any 4xx will do, because either the HTTP layer or the content server may be the one
            // to refuse.
            Assert.InRange(reply.Status, 400, 499);
            Assert.Empty(reply.Body);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public async Task OnlyGetIsAnswered()
    {
        _f.Content.Add("post.ab", 10);

        // The file exists, so the refusal must come from the method and not from a missing path.
        using var response = await _f.Http.PostAsync(_f.Url("post.ab"), new ByteArrayContent([]));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }
}
