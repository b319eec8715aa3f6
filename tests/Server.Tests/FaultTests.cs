/*
 * Checks that the content server misbehaves on demand: cut connections, error statuses, inverted
 * bytes, ignored ranges and slow sending. Each test sets a FaultRule for one path or for all
 * files, downloads over real HTTP, and compares the answer with the known bytes. Many also read
 * the server's request log, which keeps status, bytes sent, range and overlap. The server is
 * shared by the whole class, so the constructor resets rules and log before each test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;

namespace Corvel.Server.Tests;

public sealed class FaultTests : IClassFixture<ServerFixture>
{
    private const string Name = "1.0.0/Android/f.ab";
    private readonly ServerFixture _f;
    private readonly byte[] _bytes;

    /// <summary>
    /// xUnit builds a new instance for every test case while the fixture lives on, so rules and log
    /// entries left by the previous test must go first. The fixed seed writes the same bytes each
    /// time.
    /// </summary>
    public FaultTests(ServerFixture fixture)
    {
        _f = fixture;
        _f.Server.Faults.Clear();
        _f.Server.Requests.Clear();
        _bytes = _f.Content.Add(Name, 100_000, seed: 11);
        _f.Content.Add("1.0.0/Android/other.ab", 1000);
    }

    [Theory]
    [InlineData(null, 0L, 1000)]
    [InlineData("bytes=50000-", 50_000L, 1000)] // counted in the body of the ranged answer
    [InlineData(null, 0L, 0)] // headers only
    [InlineData(null, 0L, 99_999)]
    public async Task DropAfterBytesSendsThatManyThenCutsTheConnection(string? range, long offset, int drop)
    {
        _f.Server.Faults.Set(Name, new FaultRule { DropAfterBytes = drop });

        var reply = await RawHttp.GetAsync(_f.Server.BaseUrl, "/" + Name, range);

        Assert.Equal(offset == 0 ? 200 : 206, reply.Status);
        // The header still promises the whole length, which is how a client can tell that the body
        // was cut short.
        Assert.Equal((100_000 - offset).ToString(), reply.Headers["Content-Length"]);
        Assert.Equal(_bytes.AsSpan((int)offset, reply.Body.Length).ToArray(), reply.Body);
        Assert.Equal(drop, reply.Body.Length);
        var seen = _f.Server.Requests.For(Name).Single();
        // The log must count body bytes only, and mark the request as aborted even when all but
        // one byte went out.
        Assert.Equal(((long)drop, true), (seen.BytesSent, seen.Aborted));
    }

    [Fact]
    public async Task HttpClientSeesTheDropAsAFailure()
    {
        _f.Server.Faults.SetAll(new FaultRule { DropAfterBytes = 10 });

        // Ten bytes arrive of the 100,000 promised, so HttpClient fails instead of returning a
        // short array.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _f.Http.GetByteArrayAsync(_f.Url(Name)));
    }

    [Fact]
    public async Task FailFirstAnswersWithTheStatusThenServes()
    {
        // The rule wears out after two requests, so the third of the loop gets the file.
        _f.Server.Faults.Set(Name, new FaultRule { FailStatus = 500, Times = 2 });

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await _f.Http.GetAsync(_f.Url(Name));
            statuses.Add(response.StatusCode);
        }

        using var other = await _f.Http.GetAsync(_f.Url("1.0.0/Android/other.ab"));
        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK], statuses);
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        Assert.Equal([500, 500, 200], _f.Server.Requests.For(Name).Select(r => r.Status));
    }

    [Fact]
    public async Task RuleForAllFilesCountsEachFileAndYieldsToAPathRule()
    {
        // Times is counted per file: other.ab gets 503 once and is then served. The path rule set
        // next replaces this one for its file, so that download is corrupted, not refused.
        _f.Server.Faults.SetAll(new FaultRule { FailStatus = 503, Times = 1 });
        _f.Server.Faults.Set(Name, new FaultRule { CorruptBytes = true });

        using var otherFirst = await _f.Http.GetAsync(_f.Url("1.0.0/Android/other.ab"));
        using var otherSecond = await _f.Http.GetAsync(_f.Url("1.0.0/Android/other.ab"));
        var corrupt = await _f.Http.GetByteArrayAsync(_f.Url(Name));
        _f.Server.Faults.Clear();
        var clean = await _f.Http.GetByteArrayAsync(_f.Url(Name));

        Assert.Equal((HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK), (otherFirst.StatusCode, otherSecond.StatusCode));
        Assert.Equal(_bytes.Length, corrupt.Length);
        // Corruption flips every bit and keeps the length, so 0x0F arrives as 0xF0 and a size
        // check alone would not notice.
        Assert.Equal(_bytes.Select(b => (byte)~b), corrupt);
        Assert.Equal(_bytes, clean);
    }

    [Fact]
    public async Task IgnoreRangeAnswersWholeFile()
    {
        _f.Server.Faults.Set(Name, new FaultRule { IgnoreRange = true });
        using var request = new HttpRequestMessage(HttpMethod.Get, _f.Url(Name));
        request.Headers.Range = new RangeHeaderValue(1000, null);

        using var response = await _f.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(_bytes, await response.Content.ReadAsByteArrayAsync());
        // The log keeps the range the client asked for, although the answer ignored it.
        Assert.Equal("bytes=1000-", _f.Server.Requests.For(Name).Single().Range);
    }

    [Fact]
    public async Task SlowModeKeepsToItsRate()
    {
        _f.Server.Faults.Set(Name, new FaultRule { BytesPerSecond = 20_000 });
        using var request = new HttpRequestMessage(HttpMethod.Get, _f.Url(Name));
        // Leaves the last 10,000 bytes, enough to measure the rate while the test stays short.
        request.Headers.Range = new RangeHeaderValue(90_000, null);
        var clock = Stopwatch.StartNew();

        using var response = await _f.Http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        // 10 000 bytes at 20 000 bytes a second cannot arrive in less than half a second.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(450), $"took {clock.Elapsed}");
        Assert.Equal(_bytes[90_000..], body);
    }

    [Fact]
    public async Task SlowRequestsOverlapAndThePeakCountsThem()
    {
        _f.Server.Faults.SetAll(new FaultRule { BytesPerSecond = 50_000 });
        _f.Server.Requests.Clear();

        // ToArray starts all four downloads at once; the lazy query would otherwise not run until
        // WhenAll. Each sends 20,000 bytes at 50,000 a second, about 0.4 s, which gives them time
        // to overlap.
        var downloads = Enumerable.Range(0, 4).Select(_ => RawHttp.GetAsync(_f.Server.BaseUrl, "/" + Name, "bytes=80000-")).ToArray();
        var deadline = Stopwatch.StartNew();
        // Polls until all four are in progress, for at most 5 s. If that never happens the loop
        // just ends, and the Peak assertion below reports it.
        while (_f.Server.Requests.Active < 4 && deadline.Elapsed < TimeSpan.FromSeconds(5))
        {
            await Task.Delay(10);
        }

        var replies = await Task.WhenAll(downloads);
        Assert.All(replies, r => Assert.Equal(_bytes[80_000..], r.Body));
        Assert.Equal(4, _f.Server.Requests.Peak);
        Assert.Equal(0, _f.Server.Requests.Active);
        Assert.All(_f.Server.Requests.For(Name), r => Assert.True(r.Finished && !r.Aborted));
    }

    [Fact]
    public async Task SequentialRequestsNeverCountTwice()
    {
        for (var i = 0; i < 20; i++)
        {
            var body = await _f.Http.GetByteArrayAsync(_f.Url("1.0.0/Android/other.ab"));
            Assert.Equal(1000, body.Length);
        }

        // A request must have left the active count before the next one enters, or the peak would
        // be 2.
        Assert.Equal(1, _f.Server.Requests.Peak);
        Assert.Equal(20, _f.Server.Requests.For("1.0.0/Android/other.ab").Count);
    }
}
