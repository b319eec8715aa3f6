/*
 * Tests the Get and Post of WebRequest, which run as routines on an engine loop, with EngineHost
 * providing the loop, the log and the component, and TestServer the other end. A test starts a
 * request and then drives the host with RunUntil or RunFrames; Send wraps this for the common case
 * of waiting for one callback. Failures are told apart by where they show: error replies reach the
 * callback and log nothing, failures in a routine's first step are logged and never call back, and
 * exceptions from a callback are logged by the runner. The last tests wrap the private routines to
 * see when their requests are disposed.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using Corvel.Common.Tests.Support;
using Corvel.Engine.Logging;
using Corvel.Engine.Networking;
using Corvel.Engine.Scene;

namespace Corvel.Common.Tests.Net;

public sealed class WebRequestTests : IClassFixture<TestServer>
{
    private readonly TestServer _server;

    public WebRequestTests(TestServer server)
    {
        _server = server;
        // Drops what earlier tests of this class sent to the shared server, since many checks
        // below expect exactly one recorded request.
        while (_server.Requests.TryDequeue(out _))
        {
        }
    }

    /// <summary>
    /// Collects what the callback delivers. It counts calls instead of completing once, so a test
    /// can prove that a callback never came or did not come twice.
    /// </summary>
    private sealed class Outcome
    {
        public int Calls { get; private set; }

        public bool Success { get; private set; }

        public byte[] Bytes { get; private set; } = [];

        public int ThreadId { get; private set; }

        /// <summary>
        /// Set by the test around the starting call, so that Record can tell whether it was entered
        /// from inside that call.
        /// </summary>
        public bool DuringCall { get; set; }

        public bool CalledDuringCall { get; private set; }

        public string Text => Encoding.UTF8.GetString(Bytes);

        public void Record(bool success, byte[] bytes)
        {
            Calls++;
            Success = success;
            Bytes = bytes;
            ThreadId = Environment.CurrentManagedThreadId;
            // The |= keeps an early call on record even if a later one arrives after the flag was
            // cleared.
            CalledDuringCall |= DuringCall;
        }
    }

    /// <summary>
    /// Starts a request on the host's component and runs the host until the callback has been
    /// recorded. DuringCall is true only while start runs, so a callback made before Get or Post
    /// returns leaves CalledDuringCall true.
    /// </summary>
    private static Outcome Send(EngineHost host, Action<WebRequest, Action<bool, byte[]>> start)
    {
        var outcome = new Outcome { DuringCall = true };
        start(host.Requests, outcome.Record);
        outcome.DuringCall = false;
        host.RunUntil(() => outcome.Calls > 0, "the callback");
        return outcome;
    }

    [Fact]
    public void GetDeliversBodyOnTheMainThreadAfterTheCall()
    {
        using var host = new EngineHost();

        var outcome = Send(host, (r, cb) => r.Get(_server.Url("/ok"), cb));

        Assert.True(outcome.Success);
        Assert.Equal("hello 版本", outcome.Text);
        Assert.Equal(host.MainThreadId, outcome.ThreadId);
        Assert.False(outcome.CalledDuringCall);
        Assert.Equal(1, outcome.Calls);
        Assert.Empty(host.Log.Messages);
        Assert.Equal("GET", Assert.Single(_server.Requests).Method);
    }

    [Fact]
    public void EmptyBodyIsAnEmptyArray()
    {
        using var host = new EngineHost();

        var outcome = Send(host, (r, cb) => r.Get(_server.Url("/empty"), cb));

        Assert.True(outcome.Success);
        Assert.Empty(outcome.Bytes);
    }

    /// <summary>
    /// The failure text is the whole status line, protocol version included, and is the same for
    /// both methods. The "/reason" row shows that the server's own phrase is kept.
    /// </summary>
    [Theory]
    [InlineData("GET", "/status/404", "HTTP/1.1 404 Not Found")]
    [InlineData("GET", "/status/500", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("POST", "/status/404", "HTTP/1.1 404 Not Found")]
    [InlineData("POST", "/status/500", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("GET", "/reason", "HTTP/1.1 404 Gone Fishing")]
    public void ErrorStatusGivesTheEngineErrorTextAndLogsNothing(string method, string path, string error)
    {
        using var host = new EngineHost();

        var outcome = Send(host, (r, cb) =>
        {
            if (method == "GET")
            {
                r.Get(_server.Url(path), cb);
            }
            else
            {
                r.Post(_server.Url(path), "{}", null, cb);
            }
        });

        Assert.False(outcome.Success);
        Assert.Equal(error, outcome.Text);
        Assert.Equal(host.MainThreadId, outcome.ThreadId);
        Assert.Empty(host.Log.Messages);
    }

    [Fact]
    public void RefusedConnectionReportsFailureAfterTheCall()
    {
        using var host = new EngineHost();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port is read while the listener is active and then released by Stop, so the request
        // below finds it closed.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var outcome = Send(host, (r, cb) => r.Get($"http://127.0.0.1:{port}/", cb));

        Assert.False(outcome.Success);
        Assert.NotEmpty(outcome.Text);
        // A refused connection is not a first-step failure: it is reported through the callback,
        // later, and leaves the log empty.
        Assert.False(outcome.CalledDuringCall);
        Assert.Empty(host.Log.Messages);
    }

    [Fact]
    public void PostSendsJsonBodyAndDropsCallerContentTypeInAnyCase()
    {
        using var host = new EngineHost();
        // The dictionary compares keys by case, so X-Dup and x-dup are two entries here, though
        // they name one HTTP header. The same holds for the two content types, neither of which
        // may reach the server.
        var headers = new Dictionary<string, string>
        {
            ["Content-Type"] = "text/plain",
            ["CONTENT-type"] = "text/html",
            ["X-One"] = "1",
            ["X-Dup"] = "first",
            ["x-dup"] = "second",
        };

        var outcome = Send(host, (r, cb) => r.Post(_server.Url("/echo"), "{\"版本\":1}", headers, cb));

        Assert.True(outcome.Success);
        Assert.Equal("{\"版本\":1}", outcome.Text);
        var seen = Assert.Single(_server.Requests);
        Assert.Equal("POST", seen.Method);
        // The value is compared whole, so an added charset would fail the test as much as a
        // caller's type would.
        Assert.Equal("application/json", seen.Headers["Content-Type"]);
        Assert.Equal("1", seen.Headers["X-One"]);

        // Set in the map's order, so the later of two same-named entries wins.
        Assert.Equal("second", seen.Headers["X-Dup"]);
        Assert.Empty(host.Log.Messages);
    }

    [Fact]
    public void PostWithoutHeadersCarriesOnlyTheJsonType()
    {
        using var host = new EngineHost();

        var outcome = Send(host, (r, cb) => r.Post(_server.Url("/echo"), "[]", null, cb));

        Assert.True(outcome.Success);
        var seen = Assert.Single(_server.Requests);
        Assert.Equal("application/json", seen.Headers["Content-Type"]);
        Assert.DoesNotContain(seen.Headers.Keys, k => k.StartsWith("X-", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("[]", seen.Body);
    }

    /// <summary>
    /// Each row gives a body, an extra header name and the expected exception. " Content-Type" has
    /// a leading space, so it does not count as the dropped content type and is refused as a name;
    /// the last row tries to start a second header line inside a name.
    /// </summary>
    public static TheoryData<string?, string?, string> FirstStepFailures() => new()
    {
        { null, null, "System.ArgumentNullException" },
        { "{}", "Content-Length", "System.ArgumentException" },
        { "{}", " Content-Type", "System.ArgumentException" },
        { "{}", "X-Line\r\nX-Evil", "System.ArgumentException" },
    };

    [Theory]
    [MemberData(nameof(FirstStepFailures))]
    public void FirstStepFailureSendsNothingAndNeverCallsBack(string? body, string? header, string exception)
    {
        using var host = new EngineHost();
        // X-Before is a valid header listed ahead of the bad one, so the failure comes when the
        // request is already partly set up.
        var headers = header == null ? null : new Dictionary<string, string> { ["X-Before"] = "1", [header] = "v" };
        var outcome = new Outcome();

        host.Requests.Post(_server.Url("/echo"), body!, headers, outcome.Record);

        // No frame has been run since Post, so finding the report here shows that the first step
        // runs inside the call.
        var reported = Assert.Single(host.Log.Messages);
        Assert.Equal(LogType.Exception, reported.Type);
        Assert.StartsWith(exception + ":", reported.Text);

        // A later request on the same component still goes through, and the failed one never calls back.
        var next = Send(host, (r, cb) => r.Get(_server.Url("/ok"), cb));
        Assert.True(next.Success);
        Assert.Equal(0, outcome.Calls);
        // The single recorded request is the later GET, which proves that the failed POST never
        // reached the server.
        Assert.Equal("GET", Assert.Single(_server.Requests).Method);
    }

    [Fact]
    public void BadAddressFailsInTheFirstStep()
    {
        using var host = new EngineHost();
        var outcome = new Outcome();

        host.Requests.Get("not an address", outcome.Record);

        Assert.Equal(LogType.Exception, Assert.Single(host.Log.Messages).Type);
        // A few frames give a wrongly scheduled callback the chance to show itself before the
        // count is checked.
        host.Loop.RunFrames(3);
        Assert.Equal(0, outcome.Calls);
    }

    [Fact]
    public void ThrowingCallbackIsReportedByTheRoutineRunner()
    {
        using var host = new EngineHost();
        var calls = 0;

        host.Requests.Get(_server.Url("/ok"), (_, _) =>
        {
            calls++;
            throw new InvalidOperationException("callback failed");
        });
        // Waits for the log and not for the callback, because the report of the runner is what is
        // being tested.
        host.RunUntil(() => host.Log.Messages.Count > 0, "the runner's report");

        var reported = Assert.Single(host.Log.Messages);
        Assert.Equal(LogType.Exception, reported.Type);
        Assert.Equal("System.InvalidOperationException: callback failed", reported.Text);
        Assert.Equal(1, calls);
        // More frames show that the routine ended with the exception and does not call back again.
        host.Loop.RunFrames(3);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AbsentCallbackSendsAndFinishesQuietly(bool success)
    {
        using var host = new EngineHost();

        host.Requests.Get(_server.Url(success ? "/ok" : "/status/404"), null);
        // Without a callback the only sign of progress is the request's arrival at the server, so
        // the test waits for that first.
        host.RunUntil(() => !_server.Requests.IsEmpty, "the request at the server");
        // A second request with a callback shows that the component still works, and running it
        // gives the first one frames in which to finish.
        var after = Send(host, (r, cb) => r.Get(_server.Url("/empty"), cb));

        Assert.True(after.Success);
        Assert.Equal(2, _server.Requests.Count);
        Assert.Empty(host.Log.Messages);
    }

    [Fact]
    public void RoutinesOnOneComponentRunSideBySide()
    {
        using var host = new EngineHost();
        // Separate outcomes, and an id echoed as each body, would expose a reply delivered to the
        // wrong callback.
        var first = new Outcome();
        var second = new Outcome();

        // The server answers either only once both are in flight.
        host.Requests.Post(_server.Url("/together/1"), "{}", null, first.Record);
        host.Requests.Post(_server.Url("/together/2"), "{}", null, second.Record);
        host.RunUntil(() => first.Calls > 0 && second.Calls > 0, "both callbacks");

        Assert.Equal("1", first.Text);
        Assert.Equal("2", second.Text);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void StoppedHostCancelsTheRequestWithoutCallback(string how)
    {
        using var host = new EngineHost();
        // The constructor does not empty the Abandoned queue, so a fresh id keeps this run apart
        // from earlier ones.
        var id = how + Guid.NewGuid().ToString("N");
        var outcome = new Outcome();

        host.Requests.Get(_server.Url("/hang/" + id), outcome.Record);
        // The request has to be at the server before the host is stopped; otherwise there might be
        // nothing for the server to see given up.
        host.RunUntil(() => _server.Requests.Any(r => r.Path == "/hang/" + id), "the request at the server");
        if (how == "destroy")
        {
            SceneObject.Destroy(host.Object);
        }
        else
        {
            host.Object.SetActive(false);
        }

        // Passes only when the connection is really dropped, which shows that the request is
        // cancelled and not merely ignored.
        host.RunUntil(() => _server.Abandoned.Contains(id), "the server to see the request given up");
        host.Loop.RunFrames(3);
        Assert.Equal(0, outcome.Calls);
        Assert.Empty(host.Log.Messages);
    }

    [Theory]
    [InlineData("GET", "returns")]
    [InlineData("POST", "returns")]
    [InlineData("GET", "throws")]
    [InlineData("POST", "throws")]
    public void RequestIsDisposedOnceTheCallbackIsDone(string method, string callback)
    {
        using var host = new EngineHost();
        // Starts as false, so the later check also fails if the callback never ran.
        var openDuringCallback = false;
        var calls = 0;
        var requests = new List<HttpRequest>();
        Action<bool, byte[]> onDone = (_, _) =>
        {
            calls++;
            // Recording adds the request before it passes the wait on to the runner, so the list
            // already holds it when the callback comes.
            openDuringCallback = !IsDisposed(requests.Single());
            if (callback == "throws")
            {
                throw new InvalidOperationException("callback failed");
            }
        };
        // The routines are found by name and argument order at run time, so renaming them or
        // changing their parameters breaks these tests without a compile error.
        var steps = method == "GET"
            ? Routine("CoroutineGetRequest", _server.Url("/ok"), onDone)
            : Routine("CoroutinePostRequest", _server.Url("/echo"), "{}", null, onDone);

        var routine = host.Requests.StartRoutine(Recording(steps, requests));
        host.RunUntil(() => routine.IsDone, "the routine's end");

        Assert.Equal(1, calls);
        Assert.True(openDuringCallback);
        Assert.True(IsDisposed(requests.Single()));
        // A throwing callback adds the runner's one report, while a returning one adds nothing;
        // disposal has to happen in both cases.
        Assert.Equal(callback == "throws" ? 1 : 0, host.Log.Messages.Count);
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    public void RequestIsDisposedWhenItsRoutineIsStopped(string method)
    {
        using var host = new EngineHost();
        var id = "dispose" + Guid.NewGuid().ToString("N");
        var requests = new List<HttpRequest>();
        // An exception thrown in a callback is caught and logged by the runner, so it is the
        // empty-log check at the end that turns an unwanted call into a failed test.
        Action<bool, byte[]> never = (_, _) => Assert.Fail("no callback after a stop");
        var steps = method == "GET"
            ? Routine("CoroutineGetRequest", _server.Url("/hang/" + id), never)
            : Routine("CoroutinePostRequest", _server.Url("/hang/" + id), "{}", null, never);

        host.Requests.StartRoutine(Recording(steps, requests));
        host.RunUntil(() => _server.Requests.Any(r => r.Path == "/hang/" + id), "the request at the server");
        // Shows that the request is still open while it waits, so the check after Destroy proves
        // that stopping the routine disposed it.
        Assert.False(IsDisposed(requests.Single()));
        SceneObject.Destroy(host.Object);
        host.Loop.RunFrames(2);

        Assert.True(IsDisposed(requests.Single()));
        Assert.Empty(host.Log.Messages);
    }

    // The routines are private by design; reached here to see the request that each one owns.
    private static IEnumerator Routine(string name, params object?[] arguments) =>
        (IEnumerator)typeof(WebRequest).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, arguments)!;

    // Runs a routine step for step, noting every request whose send it waits for, and ends with it.
    private static IEnumerator Recording(IEnumerator steps, List<HttpRequest> requests)
    {
        // When the runner disposes this wrapper early, the finally disposes the inner routine and
        // so runs its own cleanup. Without that the inner one would stay suspended at its yield,
        // and its request would remain open.
        try
        {
            while (steps.MoveNext())
            {
                if (steps.Current is HttpRequestOperation operation)
                {
                    requests.Add(operation.Request);
                }

                yield return steps.Current;
            }
        }
        finally
        {
            (steps as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// Probes by use: reading the download counts as disposed only if it throws
    /// ObjectDisposedException. Any other exception, or none, counts as open.
    /// </summary>
    private static bool IsDisposed(HttpRequest request) =>
        Record.Exception(() => request.Download.GetData()) is ObjectDisposedException;
}
