/*
 * Checks when a download may go on from a temporary file left behind and when it must start again
 * from byte 0. A resume rests on two things kept under the file's name: the temporary file, whose
 * length becomes the start of the range, and a preference holding the digest those bytes belong
 * to. Most tests plant one or both before BeginDownload, pump OnUpdate until completion, and then
 * read the Range and status the server recorded. The final file must in the end equal the served
 * bytes.
 */
using System.Reflection;
using Corvel.Engine.Networking;
using Corvel.Engine.Storage;
using Corvel.Server;
using CorvelMain;

namespace Corvel.Launcher.Tests.Download;

public sealed class DownloadRoutineResumeTests : DownloadTestBase
{
    [Fact]
    public void InterruptedDownloadResumesFromTheTempFileLength()
    {
        var name = Name("resume.ab");
        var (record, bytes) = AddFile(name, 50_000);
        WriteTemp(name, bytes.AsSpan(0, 1000));
        // The digest is stored in lower case on purpose: the resume must still happen, so the
        // comparison has to ignore case.
        Preferences.SetString(name, record.MD5!.ToLowerInvariant());
        var updates = new List<(ulong Received, float Fraction)>();
        var done = false;
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();

        routine.BeginDownload(name, record, (_, n, f) => updates.Add((n, f)), (_, _) => done = true);

        Assert.True(Pump(loop, routine.OnUpdate, () => done));
        var request = Assert.Single(Server.Requests.For(ServerPath(name)));
        Assert.Equal("bytes=1000-", request.Range);
        Assert.Equal(206, request.Status);
        Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
        // Received counts the bytes of this response, not those already held: 50,000 - 1000 =
        // 49,000. The fraction is measured against the same response, so it still ends at 1.
        Assert.Equal((ulong)(bytes.Length - 1000), updates[^1].Received);
        Assert.Equal(1f, updates[^1].Fraction);
        Assert.False(Preferences.HasKey(name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LinkAtTheTemporaryNameIsRemovedAndNothingOutsideIsWritten(bool targetExists)
    {
        var name = Name("linked.ab");
        var (record, bytes) = AddFile(name, 50_000);
        var outside = Directory.CreateTempSubdirectory("corvel-outside-").FullName;
        try
        {
            // The start of the very file, so a resume through the link would look sound until the end.
            var target = Path.Combine(outside, "victim");
            if (targetExists)
            {
                File.WriteAllBytes(target, bytes.AsSpan(0, 1000).ToArray());
            }

            Directory.CreateDirectory(Path.GetDirectoryName(TempPath(name))!);
            // With no target this is a dangling link, and opening it for writing would create the
            // victim file outside.
            File.CreateSymbolicLink(TempPath(name), target);
            // The stored digest matches, so nothing but the link itself speaks against a resume.
            Preferences.SetString(name, record.MD5!);
            var done = false;
            using var loop = StartLoop();
            var routine = DownloadRoutine.Create();

            routine.BeginDownload(name, record, null, (_, _) => done = true);

            Assert.True(Pump(loop, routine.OnUpdate, () => done));
            Assert.Null(Assert.Single(Server.Requests.For(ServerPath(name))).Range);
            Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
            // File.Exists follows links and returns false for a dangling one, so LinkTarget is
            // asked as well.
            Assert.False(File.Exists(TempPath(name)) || new FileInfo(TempPath(name)).LinkTarget != null);
            Assert.Equal(targetExists ? ["victim"] : [], Directory.GetFiles(outside).Select(Path.GetFileName));
            if (targetExists)
            {
                Assert.Equal(bytes.AsSpan(0, 1000).ToArray(), File.ReadAllBytes(target));
            }
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    public void TempFileOfAnotherOrUnknownDigestIsDiscarded(string? preference)
    {
        var name = Name("stale.ab");
        var (record, bytes) = AddFile(name, 20_000);
        WriteTemp(name, new byte[1000]);
        if (preference != null)
        {
            Preferences.SetString(name, preference);
        }

        var done = false;
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();

        routine.BeginDownload(name, record, null, (_, _) => done = true);

        // Read before the first poll: BeginDownload itself must replace the old or missing digest,
        // or an interruption now would leave new bytes filed under the wrong one.
        Assert.Equal(record.MD5, Preferences.GetString(name));
        Assert.True(Pump(loop, routine.OnUpdate, () => done));
        Assert.Null(Assert.Single(Server.Requests.For(ServerPath(name))).Range);
        Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
    }

    [Fact]
    public void DroppedConnectionResumesWithARangeRequest()
    {
        var name = Name("drop.ab");
        var (record, bytes) = AddFile(name, 300_000);
        Server.Faults.Set(ServerPath(name), new FaultRule { DropAfterBytes = 100_000, Times = 1 });
        var done = false;
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();

        routine.BeginDownload(name, record, null, (_, _) => done = true);

        // Not one poll before the transfer has broken off: every byte kept is one that arrived after the last poll.
        var request = (HttpRequest)typeof(DownloadRoutine).GetField("m_Request", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(routine)!;
        // Waits on the request alone, without calling OnUpdate. The field is fetched by its name,
        // so renaming m_Request breaks this test at run time and not at compile time.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.True(Pump(loop, routine.OnUpdate, () => done));
        var requests = Server.Requests.For(ServerPath(name));
        Assert.Equal(2, requests.Count);
        Assert.Null(requests[0].Range);
        // The retry starts at exactly the 100,000 bytes delivered, so what the request still held
        // when it broke off must reach the temporary file before its length is taken.
        Assert.Equal("bytes=100000-", requests[1].Range);
        Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void RefusedRangeDiscardsTheTempFileAndStartsAfresh(int retries)
    {
        Settings.DownloadRetry = retries;
        var name = Name("whole.ab");
        var (record, bytes) = AddFile(name, 8000);

        // The process ended between the last write and the rename: the temporary file is already whole.
        WriteTemp(name, bytes);
        // File and digest both fit, so the routine tries to resume at byte 8000. The last byte is
        // number 7999, which is why the server answers 416.
        Preferences.SetString(name, record.MD5!);
        var done = false;
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();

        routine.BeginDownload(name, record, null, (_, _) => done = true);

        if (retries > 0)
        {
            Assert.True(Pump(loop, routine.OnUpdate, () => done));
            var requests = Server.Requests.For(ServerPath(name));
            Assert.Equal(2, requests.Count);
            Assert.Equal(("bytes=8000-", 416), (requests[0].Range, requests[0].Status));
            Assert.Equal((null, 200), (requests[1].Range, requests[1].Status));
            Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
            return;
        }

        // Gave up at once, but the next start is no longer stuck on the whole temporary file.
        Assert.True(Pump(loop, routine.OnUpdate, () => Errors.Count > 0));
        // Giving up must clear both the file and its digest; otherwise the next start would ask
        // for bytes=8000- and be refused again.
        Assert.False(File.Exists(TempPath(name)));
        Assert.False(Preferences.HasKey(name));
        routine.BeginDownload(name, record, null, (_, _) => done = true);
        Assert.True(Pump(loop, routine.OnUpdate, () => done));
        Assert.Null(Server.Requests.For(ServerPath(name))[^1].Range);
        Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
    }

    [Fact]
    public void ResumeAnsweredWithTheWholeFileReplacesThePartHeld()
    {
        var name = Name("norange.ab");
        var (record, bytes) = AddFile(name, 30_000);
        WriteTemp(name, bytes.AsSpan(0, 1000));
        Preferences.SetString(name, record.MD5!);
        Server.Faults.Set(ServerPath(name), new FaultRule { IgnoreRange = true });
        var done = false;
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();

        routine.BeginDownload(name, record, null, (_, _) => done = true);

        Assert.True(Pump(loop, routine.OnUpdate, () => done));
        var request = Assert.Single(Server.Requests.For(ServerPath(name)));
        // Status 200 means the body starts at byte 0. Appending it to the 1000 bytes held would
        // give 31,000 bytes and a wrong digest, and a single request shows that no retry was
        // needed to put that right.
        Assert.Equal(("bytes=1000-", 200), (request.Range, request.Status));
        Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Makes the folder first, since BeginDownload has not run yet. The file is closed on return,
    /// before the routine opens it.
    /// </summary>
    private static void WriteTemp(string name, ReadOnlySpan<byte> content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(TempPath(name))!);
        using var file = File.Create(TempPath(name));
        file.Write(content);
    }
}
