/*
 * Exercises the callback-style Get and Post of AsyncWebRequest against a loopback Kestrel server
 * or, where a test needs a status line given to the byte, a RawStatusServer. Most tests go through
 * SendAsync, which starts the request on a single-threaded context and turns the callback into an
 * awaitable Outcome. They then compare that outcome with the lines held by the log capture and the
 * requests recorded by the server. The server is shared by the tests of the class, while the
 * context and the log belong to one test and are disposed with it. GET and POST log failures
 * differently, so expected log lines often depend on the method.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvel.Common.Tests.Support;

namespace Corvel.Common.Tests.Net;

public sealed class AsyncWebRequestTests : IClassFixture<TestServer>, IDisposable
{
    /// <summary>
    /// Limits the wait for a callback, so one that never comes fails the test with a
    /// TimeoutException instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);
    private readonly TestServer _server;
    /// <summary>
    /// Plays the caller's thread: requests are started on it, callbacks are compared with its
    /// ThreadId, and exceptions that escape on it are read from Unhandled.
    /// </summary>
    private readonly SingleThreadContext _main = new();
    private readonly LogCapture _log = new(bindMainThread: false);

    public AsyncWebRequestTests(TestServer server)
    {
        _server = server;
        // xUnit builds a new instance of this class for each test but keeps the one server.
        // Requests left by an earlier test would break checks such as
        // Assert.Single(_server.Requests), so they are drained here.
        while (_server.Requests.TryDequeue(out _))
        {
        }
    }

    public void Dispose()
    {
        _log.Dispose();
        _main.Dispose();
    }

    /// <summary>
    /// What one callback delivered and how. Bytes holds the body on success and the failure text
    /// otherwise, both read as UTF-8 by Text. BeforeReturn is true when the callback ran while Get
    /// or Post was still on the stack.
    /// </summary>
    private sealed record Outcome(bool Success, byte[] Bytes, bool OnMainThread, bool BeforeReturn)
    {
        public string Text => Encoding.UTF8.GetString(Bytes);
    }

    [Fact]
    public async Task GetDeliversBodyOnCallersContext()
    {
        var outcome = await SendAsync((r, cb) => r.Get(_server.Url("/ok"), cb));

        Assert.True(outcome.Success);
        Assert.Equal("hello 版本", outcome.Text);
        Assert.True(outcome.OnMainThread);
        Assert.False(outcome.BeforeReturn);
        Assert.Empty(_log.Messages);
    }

    [Fact]
    public async Task EmptyBodyIsAnEmptyArray()
    {
        var outcome = await SendAsync((r, cb) => r.Get(_server.Url("/empty"), cb));

        Assert.True(outcome.Success);
        Assert.NotNull(outcome.Bytes);
        Assert.Empty(outcome.Bytes);
    }

    /// <summary>
    /// 299 and 300 stand on either side of the success limit. A failure delivers the reason phrase
    /// as its bytes, while a success delivers the body, which this route leaves empty; that is why
    /// 299 expects "".
    /// </summary>
    [Theory]
    [InlineData(200, true, "")]
    [InlineData(299, true, "")]
    [InlineData(300, false, "Multiple Choices")]
    [InlineData(404, false, "Not Found")]
    [InlineData(500, false, "Internal Server Error")]
    public async Task GetSucceedsOnlyFor2xx(int status, bool success, string reason)
    {
        var outcome = await SendAsync((r, cb) => r.Get(_server.Url("/status/" + status), cb));

        Assert.Equal(success, outcome.Success);
        Assert.Equal(reason, outcome.Text);
        Assert.Equal(success ? Array.Empty<string>() : new[] { "请求失败" }, _log.Errors);
    }

    /// <summary>
    /// The POST log line ends with the status code, so 404 gives "请求失败,错误码: 404", where a GET logs
    /// only the first four characters.
    /// </summary>
    [Theory]
    [InlineData(200, true, "")]
    [InlineData(404, false, "Not Found")]
    [InlineData(500, false, "Internal Server Error")]
    public async Task PostSucceedsOnlyFor2xxAndLogsTheCode(int status, bool success, string reason)
    {
        var outcome = await SendAsync((r, cb) => r.Post(_server.Url("/status/" + status), "{}", null, cb));

        Assert.Equal(success, outcome.Success);
        Assert.Equal(reason, outcome.Text);
        Assert.Equal(success ? Array.Empty<string>() : new[] { "请求失败,错误码: " + status }, _log.Errors);
        Assert.True(outcome.OnMainThread);
    }

    /// <summary>
    /// The route answers 404 with a phrase of its own, so a phrase looked up from the code would
    /// show here as "Not Found".
    /// </summary>
    [Fact]
    public async Task ServersOwnReasonPhraseIsPassedOn()
    {
        var get = await SendAsync((r, cb) => r.Get(_server.Url("/reason"), cb));
        var post = await SendAsync((r, cb) => r.Post(_server.Url("/reason"), "{}", null, cb));

        Assert.Equal("Gone Fishing", get.Text);
        Assert.Equal("Gone Fishing", post.Text);
    }

    /// <summary>
    /// The rows cover a missing phrase with and without the trailing space. 599 has no standard
    /// phrase, so a null reason means that the test asks only for a message containing the code,
    /// and that GET and POST are then checked against different log lines.
    /// </summary>
    [Theory]
    [InlineData("GET", "HTTP/1.1 404", "Not Found")]
    [InlineData("GET", "HTTP/1.1 404 ", "Not Found")]
    [InlineData("POST", "HTTP/1.1 404", "Not Found")]
    [InlineData("POST", "HTTP/1.1 503 ", "Service Unavailable")]
    [InlineData("GET", "HTTP/1.1 599 Own Words", "Own Words")]
    [InlineData("GET", "HTTP/1.1 599", null)]
    [InlineData("POST", "HTTP/1.1 599", null)]
    public async Task StatusLineWithoutReasonTakesTheStandardOneElseFailsWithAMessage(string method, string statusLine, string? reason)
    {
        using var server = new RawStatusServer(statusLine);
        // Splitting "HTTP/1.1 599 Own Words" at spaces puts "599" at index 1; a trailing space or
        // a missing phrase does not move it.
        var code = statusLine.Split(' ')[1];

        var outcome = await SendAsync((r, cb) =>
        {
            if (method == "GET")
            {
                r.Get(server.Url, cb);
            }
            else
            {
                r.Post(server.Url, "{}", null, cb);
            }
        });

        Assert.False(outcome.Success);
        if (reason != null)
        {
            Assert.Equal(reason, outcome.Text);
            Assert.Equal(new[] { method == "GET" ? "请求失败" : "请求失败,错误码: " + code }, _log.Errors);
        }
        else if (method == "GET")
        {
            // The exception road: its message to the callback, its full text to the log.
            Assert.Contains(code, outcome.Text);
            var line = Assert.Single(_log.Errors);
            Assert.StartsWith(typeof(HttpRequestException).FullName!, line);
            Assert.Contains(outcome.Text, line);
        }
        else
        {
            Assert.Contains(code, outcome.Text);
            // Even without any phrase, a POST keeps to its usual one-line log entry, and no
            // exception text is logged.
            Assert.Equal(new[] { "请求失败,错误码: " + code }, _log.Errors);
        }
    }

    [Fact]
    public async Task PostSendsJsonBodyAndDropsCallerContentTypeInAnyCase()
    {
        // The dictionary compares keys by case, so both spellings of the content type are separate
        // entries and both have to be dropped. The server joins repeated values with a comma, so a
        // caller's value that was merely added would also fail the equality check below.
        var headers = new Dictionary<string, string>
        {
            ["Content-Type"] = "text/plain",
            ["CONTENT-type"] = "text/html",
            ["X-One"] = "1",
            ["X-Two"] = "two",
        };

        var outcome = await SendAsync((r, cb) => r.Post(_server.Url("/echo"), "{\"版本\":1}", headers, cb));

        Assert.True(outcome.Success);
        Assert.Equal("{\"版本\":1}", outcome.Text);
        var seen = Assert.Single(_server.Requests);
        Assert.Equal("application/json; charset=utf-8", seen.Headers["Content-Type"]);
        Assert.Equal("1", seen.Headers["X-One"]);
        Assert.Equal("two", seen.Headers["X-Two"]);
    }

    [Fact]
    public async Task PostWithoutHeadersCarriesOnlyTheBodyType()
    {
        // The outcome is left unread because this test is about what reached the server.
        await SendAsync((r, cb) => r.Post(_server.Url("/echo"), "[]", null, cb));

        var seen = Assert.Single(_server.Requests);
        Assert.Equal("application/json; charset=utf-8", seen.Headers["Content-Type"]);
        Assert.DoesNotContain(seen.Headers.Keys, k => k.StartsWith("X-", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("[]", seen.Body);
    }

    [Fact]
    public async Task TwoPostsInFlightKeepTheirOwnHeaders()
    {
        // Asynchronous continuations keep the rest of the test from running inside the callback,
        // on the main thread, when the result is set.
        var first = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var second = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // One instance sends both requests, so headers stored on the instance would leak from one
        // to the other. X-Only-First exists to show that: it must be missing from the second
        // request.
        var request = new AsyncWebRequest();

        await _main.RunAsync(() =>
        {
            request.Post(_server.Url("/together/1"), "{}", new Dictionary<string, string> { ["X-Id"] = "1", ["X-Only-First"] = "y" }, (_, b) => first.SetResult(Encoding.UTF8.GetString(b)));
            request.Post(_server.Url("/together/2"), "{}", new Dictionary<string, string> { ["X-Id"] = "2" }, (_, b) => second.SetResult(Encoding.UTF8.GetString(b)));
        });

        Assert.Equal("1", await first.Task.WaitAsync(Bound));
        Assert.Equal("2", await second.Task.WaitAsync(Bound));
        // The arrival order is not fixed, so requests are looked up by path. ToDictionary throws
        // on a duplicate key, which also makes a request sent twice fail the test.
        var seen = _server.Requests.ToDictionary(s => s.Path);
        Assert.Equal("1", seen["/together/1"].Headers["X-Id"]);
        Assert.Equal("y", seen["/together/1"].Headers["X-Only-First"]);
        Assert.Equal("2", seen["/together/2"].Headers["X-Id"]);
        Assert.False(seen["/together/2"].Headers.ContainsKey("X-Only-First"));
    }

    /// <summary>
    /// The first value is only a label for assertion messages. The other two are the body and a
    /// header name; one row fails through its null body, the other through the space in the name.
    /// </summary>
    public static TheoryData<string, string?, string> BuildFailures() => new()
    {
        { "absent body", null, "X-Fine" },
        { "refused header name", "{}", "Bad Header" },
    };

    [Theory]
    [MemberData(nameof(BuildFailures))]
    public async Task PostFailingWhileBuiltReportsAtOnceWithoutLogging(string what, string? body, string headerName)
    {
        var outcome = await SendAsync((r, cb) => r.Post(_server.Url("/echo"), body!, new Dictionary<string, string> { [headerName] = "v" }, cb));

        Assert.False(outcome.Success, what);
        // The callback has to run inside the Post call itself. Together with the empty log and the
        // empty request queue this pins down a failure that happens before anything is sent.
        Assert.True(outcome.BeforeReturn, what);
        Assert.NotEmpty(outcome.Text);
        Assert.Empty(_log.Messages);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public async Task ServerControlsInTheLoggedExceptionAreEscapedAndItsLinesKept()
    {
        // A NUL makes the reason undecodable: the exception road, whose message quotes the raw phrase.
        using var server = new RawStatusServer("HTTP/1.1 599 Not\u001b[2J\u0007\u0000Found\u007f");

        var outcome = await SendAsync((r, cb) => r.Get(server.Url, cb));

        Assert.False(outcome.Success);
        var line = Assert.Single(_log.Errors);
        Assert.StartsWith(typeof(HttpRequestException).FullName!, line);
        Assert.Contains("Not\\u001b[2J\\u0007\\u0000Found\\u007f", line);
        Assert.Contains("\n", line); // the stack trace stays on its own lines
        // Line feed and carriage return are exempt because the stack trace needs them; any other
        // control character in the line fails the test.
        Assert.DoesNotContain(line, c => char.IsControl(c) && c is not '\n' and not '\r');
    }

    /// <summary>
    /// Contrast this with a POST that fails while it is built: both call back before returning, but
    /// a GET also logs the exception.
    /// </summary>
    [Fact]
    public async Task GetOfRelativeAddressReportsAtOnceAndLogsTheException()
    {
        var outcome = await SendAsync((r, cb) => r.Get("relative/path", cb));

        Assert.False(outcome.Success);
        Assert.True(outcome.BeforeReturn);
        var line = Assert.Single(_log.Errors);
        Assert.StartsWith(typeof(InvalidOperationException).FullName!, line);
        Assert.Contains(outcome.Text, line);
        Assert.Contains(" at ", line); // the full text form carries the stack trace
    }

    [Fact]
    public async Task UnreachableServerGivesExceptionMessage()
    {
        var outcome = await SendAsync((r, cb) => r.Get($"http://127.0.0.1:{ClosedPort()}/", cb));

        Assert.False(outcome.Success);
        Assert.NotEmpty(outcome.Text);
        Assert.Contains(typeof(HttpRequestException).FullName!, Assert.Single(_log.Errors));
    }

    [Fact]
    public async Task AbsentCallbackStillSendsAndLogs()
    {
        // SendAsync needs a callback to complete, so this test starts both requests directly and
        // polls the log for their two failure lines.
        await _main.RunAsync(() =>
        {
            var request = new AsyncWebRequest();
            request.Get(_server.Url("/status/500"), null);
            request.Post(_server.Url("/status/404"), "{}", null);
        });

        await Poll.UntilAsync(() => _log.Errors.Count == 2, "both failure lines");
        // The two requests may finish in either order, so the lines are sorted; the GET line is a
        // prefix of the POST line and comes first.
        Assert.Equal(new[] { "请求失败", "请求失败,错误码: 404" }, _log.Errors.Order());
        Assert.Empty(_main.Unhandled);
    }

    [Fact]
    public async Task CallbackThatThrowsSurfacesOnTheCallersContext()
    {
        // SendAsync asserts that nothing escaped on the main context, which is just what has to
        // happen here. The empty log shows that the callback's exception is not taken for a failed
        // request.
        await _main.RunAsync(() => new AsyncWebRequest().Get(_server.Url("/ok"), (_, _) => throw new InvalidOperationException("callback failed")));

        await Poll.UntilAsync(() => _main.Unhandled.Count == 1, "the callback's exception on the main loop");
        Assert.Equal("callback failed", Assert.Single(_main.Unhandled).Message);
        Assert.Empty(_log.Messages);
    }

    /// <summary>
    /// The two kinds reach the cap by different roads: "announced" can be refused from its
    /// Content-Length, while "endless" gives no length and has to be counted as it is read.
    /// </summary>
    [Theory]
    [InlineData("GET", "announced")]
    [InlineData("GET", "endless")]
    [InlineData("POST", "announced")]
    [InlineData("POST", "endless")]
    public async Task ReplyPastTheCapIsRefusedInOneLine(string method, string kind)
    {
        var url = _server.Url("/long/" + kind);
        var outcome = await SendAsync((r, cb) =>
        {
            if (method == "GET")
            {
                r.Get(url, cb);
            }
            else
            {
                r.Post(url, "{}", null, cb);
            }
        });

        // The limit is written out as 1024 * 1024 = 1048576, so a change of the cap or of the
        // wording has to be repeated here.
        var refusal = "The reply of \"" + url + "\" is refused: it is longer than the 1048576 bytes a reply may take.";
        Assert.False(outcome.Success);
        Assert.Equal(refusal, outcome.Text);

        // A POST reports only through its callback.
        Assert.Equal(method == "GET" ? new[] { refusal } : [], _log.Errors);
    }

    /// <summary>
    /// Fixes the cap as inclusive: a reply of MaxReplyBytes is still accepted.
    /// </summary>
    [Fact]
    public async Task ReplyOfExactlyTheCapArrivesWhole()
    {
        var outcome = await SendAsync((r, cb) => r.Get(_server.Url("/long/exact"), cb));

        Assert.True(outcome.Success);
        Assert.Equal(AsyncWebRequest.MaxReplyBytes, outcome.Bytes.Length);
    }

    /// <summary>
    /// Runs start on the main context with a new AsyncWebRequest and waits for the first callback.
    /// Requests that must share an instance, or lack a callback, cannot use it.
    /// </summary>
    private async Task<Outcome> SendAsync(Action<AsyncWebRequest, Action<bool, byte[]>> start)
    {
        var done = new TaskCompletionSource<Outcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        await _main.RunAsync(() =>
        {
            // Becomes true only after start has returned, so a callback that still reads false ran
            // during the call, and its outcome gets BeforeReturn = true.
            var returned = false;
            start(new AsyncWebRequest(), (success, bytes) =>
                done.TrySetResult(new Outcome(success, bytes, Environment.CurrentManagedThreadId == _main.ThreadId, !returned)));
            returned = true;
        });
        var outcome = await done.Task.WaitAsync(Bound);
        // An exception that escaped on the main context fails the test even when the callback had
        // already delivered its outcome.
        Assert.Empty(_main.Unhandled);
        return outcome;
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The number is read while the listener is
    /// open, and the using then closes it, so the port is given up before the request connects.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
