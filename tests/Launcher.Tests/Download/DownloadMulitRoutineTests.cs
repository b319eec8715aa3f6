using System.Security.Cryptography;
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;
using Corvel.Launcher.Tests.Support;
using Corvel.Server;
using CorvelMain;
using Newtonsoft.Json.Linq;

namespace Corvel.Launcher.Tests.Download;

public sealed class DownloadMulitRoutineTests : DownloadTestBase
{
    /// <summary>
    /// Reports in order of arrival, as files done, files needed, bytes received and total bytes.
    /// Repeats are kept, because the end of a batch is checked for one.
    /// </summary>
    private readonly List<(int Done, int Need, ulong Bytes, ulong Total)> _reports = [];
    private int _completions;
    /// <summary>
    /// Number of reports when the batch completed, or -1 before that. It equals the final count
    /// only if no report follows the completion.
    /// </summary>
    private int _reportsAtCompletion = -1;

    [Fact]
    public async Task ProgressFollowsTheTwoFileExampleReportByReport()
    {
        await using var gated = await GatedServer.StartAsync();
        using var content = LauncherState.UseContent(gated.BaseUrl, Version);
        var a = GatedFile(gated, "a.ab", 100);
        var b = GatedFile(gated, "b.ab", 50);
        using var loop = StartLoop();
        var manager = new DownloadManager();

        manager.BeginDownloadMulit(new LinkedList<string>([a, b]), OnReport, OnComplete);
        // Starting the batch reports nothing by itself; reports come with the polls.
        Assert.Empty(_reports);

        Step(loop, manager, gated, "a.ab", 40, (0, 2, 40, 150));
        Step(loop, manager, gated, "b.ab", 20, (0, 2, 60, 150));
        // This step passes through (0, 2, 120, 150) first: 40 + 60 + 20 bytes are in, but a.ab
        // counts as done only in a later report.
        Step(loop, manager, gated, "a.ab", 60, (1, 2, 120, 150));
        Step(loop, manager, gated, "b.ab", 30, (2, 2, 150, 150));
        Assert.True(Pump(loop, manager.OnUpdate, () => _completions > 0));

        // The last bytes and the end of a response may reach one poll or two, which repeats a progress report.
        (int, int, ulong, ulong)[] expected = [(0, 2, 40, 150), (0, 2, 60, 150), (0, 2, 120, 150), (1, 2, 120, 150), (1, 2, 150, 150), (2, 2, 150, 150)];
        // A report equal to the one before it is dropped, which makes the comparison independent
        // of how the bytes were split over polls.
        Assert.Equal(expected, _reports.Where((r, i) => i == 0 || r != _reports[i - 1]));
        // The final numbers are reported twice, and the completion comes after both.
        Assert.Equal([(1, 2, 150, 150), (2, 2, 150, 150), (2, 2, 150, 150)], _reports[^3..]);
        Assert.Equal(1, _completions);
        Assert.Equal(_reports.Count, _reportsAtCompletion);
        Assert.Equal(0, manager.MulitCount);
    }

    [Fact]
    public void BodyPastItsRecordsSizeFailsTheFileAndReportsNeverPassTheTotal()
    {
        var a = Name("a.ab");
        var b = Name("b.ab");
        AddFile(a, 100, seed: 1);

        // The server's table says 50 bytes; 80 arrive.
        AddFile(b, 80, seed: 2).Record.Size = 50;
        using var loop = StartLoop();
        var manager = new DownloadManager();

        manager.BeginDownloadMulit(new LinkedList<string>([a, b]), OnReport, OnComplete);

        Assert.True(Pump(loop, manager.OnUpdate, () => Errors.Count > 0 && _reports.Any(r => r.Done == 1)));
        PumpFor(loop, manager.OnUpdate, 0.2);
        Assert.Contains("50 bytes", Assert.Single(Errors), StringComparison.Ordinal);
        Assert.Equal(Settings.DownloadRetry + 1, Server.Requests.For(ServerPath(b)).Count);
        Assert.False(File.Exists(FinalPath(b)));
        Assert.False(File.Exists(TempPath(b)));
        Assert.Equal(0, _completions);
        Assert.All(_reports, r => Assert.Equal(150UL, r.Total));
        Assert.All(_reports, r => Assert.True(r.Bytes <= r.Total, $"{r.Bytes} bytes reported"));
    }

    [Fact]
    public void UnknownNamesAreSkippedWithOneErrorEach()
    {
        var a = Name("a.ab");
        var b = Name("b.ab");
        // A line break in a name from the server must not start a line of its own in the log.
        var unknown = Name("unknown.ab\n[Log] DemoGame 9.9.9 ready");
        AddFile(a, 3000, seed: 1);
        AddFile(b, 5000, seed: 2);
        using var loop = StartLoop();
        var manager = new DownloadManager();

        manager.BeginDownloadMulit(new LinkedList<string>([a, unknown, b]), OnReport, OnComplete);

        Assert.Equal("MainEntryLog==>无效资源包=>" + LogText.Quote(unknown), Assert.Single(Errors));
        Assert.DoesNotContain('\n', Errors[0]);
        Assert.True(Pump(loop, manager.OnUpdate, () => _completions > 0));
        Assert.All(_reports, r => Assert.Equal(2, r.Need));
        Assert.Equal((2, 2, 8000UL, 8000UL), _reports[^1]);
        Assert.False(File.Exists(TempPath(unknown)));
    }

    [Fact]
    public void BatchOfOnlyUnknownNamesNeverReportsOrCompletes()
    {
        var names = new LinkedList<string>([Name("x.ab"), Name("y.ab")]);
        using var loop = StartLoop();
        var manager = new DownloadManager();

        manager.BeginDownloadMulit(names, OnReport, OnComplete);
        PumpFor(loop, manager.OnUpdate, 0.1);

        Assert.Equal(names.Select(n => "MainEntryLog==>无效资源包=>" + LogText.Quote(n)), Errors);
        Assert.Empty(_reports);
        Assert.Equal(0, _completions);
        Assert.Equal(1, manager.MulitCount);
        Assert.Empty(Server.Requests.Snapshot());
    }

    [Fact]
    public void EmptyBatchCompletesInsideTheCall()
    {
        // No loop is started, because the completion comes before the call returns and the batch
        // has left the list by then. A null list, unlike an empty one, is refused with an
        // exception.
        var manager = new DownloadManager();

        manager.BeginDownloadMulit([], OnReport, OnComplete);

        Assert.Equal(1, _completions);
        Assert.Empty(_reports);
        Assert.Equal(0, manager.MulitCount);
        Assert.Throws<ArgumentNullException>(() => manager.BeginDownloadMulit(null!));
    }

    [Fact]
    public void TenFilesRunAtMostThreeAtOnceOnThreeRoutines()
    {
        var names = new LinkedList<string>();
        var bytes = new Dictionary<string, byte[]>();
        for (var i = 0; i < 10; i++)
        {
            var name = Name($"many/f{i}.ab");
            names.AddLast(name);
            // Each file has its own size and seed, so a body stored under the wrong name fails the
            // comparison at the end.
            bytes[name] = AddFile(name, 60_000 + i * 1000, seed: i).Bytes;
        }

        // Slow enough that the three transfers overlap.
        Server.Faults.SetAll(new FaultRule { BytesPerSecond = 1_000_000 });
        using var loop = StartLoop();
        var manager = new DownloadManager();
        // Created directly because the manager only shows how many batches it holds, not how many
        // routines a batch uses.
        var batch = DownloadMulitRoutine.Create();
        var done = false;

        batch.BeginDownloadMulit(names, OnReport, _ => done = true);

        // Ten files are served by three routines, and the count is the same after the batch, so a
        // routine that is free takes the next name and no new one is made.
        Assert.Equal(3, batch.RoutineCount);
        Assert.True(Pump(loop, batch.OnUpdate, () => done));
        Assert.Equal(3, batch.RoutineCount);
        // Equal and not merely at most three: the transfers must really have overlapped.
        Assert.Equal(3, Server.Requests.Peak);
        Assert.Equal(names.Select(ServerPath).Order(), Server.Requests.Snapshot().Select(r => r.Path).Order());
        Assert.All(names, n => Assert.Equal(bytes[n], File.ReadAllBytes(FinalPath(n))));
        // Each count from 1 to 10 has to appear, in rising order, even if two files end in the
        // same poll. The filter removes the reports from before the first file was done.
        Assert.Equal(Enumerable.Range(1, 10), _reports.Select(r => r.Done).Distinct().Where(d => d > 0));
    }

    [Fact]
    public void OneRoutineIsGivenTheNextFileBeforeItsCompletionIsReported()
    {
        // A single routine takes the files strictly one after another, so the start of the next
        // one can be observed.
        Settings.DownloadRoutineCount = 1;
        var a = Name("a.ab");
        var b = Name("b.ab");
        var c = Name("c.ab");
        foreach (var (name, seed) in new[] { (a, 1), (b, 2), (c, 3) })
        {
            AddFile(name, 2000, seed);
        }

        var nextStarted = new List<bool>();
        using var loop = StartLoop();
        var batch = DownloadMulitRoutine.Create();
        var done = false;

        batch.BeginDownloadMulit(new LinkedList<string>([a, b, c]), (d, n, _, _) =>
        {
            // Looks only at the first report with one file done. The temporary file of b.ab exists
            // by then, which shows that the next download began before this report went out.
            if (d == 1 && nextStarted.Count == 0)
            {
                nextStarted.Add(File.Exists(TempPath(b)));
            }
        }, _ => done = true);

        Assert.True(Pump(loop, batch.OnUpdate, () => done));
        Assert.Equal([true], nextStarted);
        Assert.Equal(1, batch.RoutineCount);
        Assert.Equal(1, Server.Requests.Peak);
    }

    [Fact]
    public void RoutineThatGivesUpLeavesTheBatchIncomplete()
    {
        // Without retries the first 404 is final for bad.ab.
        Settings.DownloadRetry = 0;
        var good = Name("good.ab");
        var bad = Name("bad.ab");
        AddFile(good, 4000, seed: 1);
        AddFile(bad, 4000, seed: 2);
        Server.Faults.Set(ServerPath(bad), new FaultRule { FailStatus = 404 });
        using var loop = StartLoop();
        var manager = new DownloadManager();

        // The failing file stands first, so good.ab has to arrive in spite of an earlier failure.
        manager.BeginDownloadMulit(new LinkedList<string>([bad, good]), OnReport, OnComplete);

        Assert.True(Pump(loop, manager.OnUpdate, () => File.Exists(FinalPath(good)) && Errors.Count > 0));
        // Further polls would bring out a late completion. With one of two files done the batch
        // must stay open.
        PumpFor(loop, manager.OnUpdate, 0.1);
        Assert.Equal(0, _completions);
        Assert.Equal(1, _reports[^1].Done);
        Assert.Equal(1, manager.MulitCount);
    }

    [Fact]
    public void FileSystemErrorIsRaisedOnceAndTheOtherRoutinesGoOn()
    {
        var bad = Name("bad.ab");
        var good = Name("good.ab");
        // Larger than the client drains to keep a connection, so letting the request go drops it.
        AddFile(bad, 4 << 20, seed: 1);
        var goodBytes = AddFile(good, 300_000, seed: 2).Bytes;

        // A full disk under the file's temporary: every body write of it fails.
        var held = Path.GetFullPath(TempPath(bad));
        VersionTableWriter.Observer = (kind, path) =>
        {
            if (kind == "write" && Path.GetFullPath(path) == held)
            {
                throw new IOException("No space left on device");
            }
        };
        Server.Faults.Set(ServerPath(bad), new FaultRule { BytesPerSecond = 1 << 20 });

        Server.Faults.Set(ServerPath(good), new FaultRule { BytesPerSecond = 1 << 20 });
        var errors = new List<Exception>();
        using var loop = StartLoop();
        var manager = new DownloadManager();

        manager.BeginDownloadMulit(new LinkedList<string>([bad, good]), OnReport, OnComplete);

        void Poll()
        {
            try
            {
                manager.OnUpdate();
            }
            catch (IOException ex)
            {
                errors.Add(ex);
            }
        }

        try
        {
            // The server notices a dropped request a moment after the client has let it go.
            Assert.True(Pump(loop, Poll, () => File.Exists(FinalPath(good)) && Server.Requests.For(ServerPath(bad)).All(r => r.Finished)));
            PumpFor(loop, Poll, 0.2);
        }
        finally
        {
            VersionTableWriter.Observer = null;
        }

        Assert.Single(errors);
        Assert.Equal(goodBytes, File.ReadAllBytes(FinalPath(good)));
        Assert.Equal(1, _reports[^1].Done);
        Assert.Equal(0, _completions);
        Assert.DoesNotContain(OpenFiles(), f => f == held);
        Assert.True(Assert.Single(Server.Requests.For(ServerPath(bad))).Aborted);
    }

    [Fact]
    public void BatchWhoseTableSavesFailedCompletesOnceTheFaultClears()
    {
        // One routine per file: every file is in place before any save, so no later save comes to help.
        Settings.DownloadRoutineCount = 6;
        var names = Enumerable.Range(0, 6).Select(i => Name($"unsaved/f{i}.ab")).ToArray();
        foreach (var (name, i) in names.Select((n, i) => (n, i)))
        {
            AddFile(name, 5000 + i, seed: i);
        }

        var writes = 0;
        using (var fault = new TableFault((kind, _) =>
        {
            if (kind == "table")
            {
                Interlocked.Increment(ref writes);
            }
        }))
        {
            var errors = 0;
            using var loop = StartLoop();
            var manager = new DownloadManager();
            manager.BeginDownloadMulit(new LinkedList<string>(names), OnReport, OnComplete);

            void Poll()
            {
                try
                {
                    manager.OnUpdate();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    errors++;
                }
            }

            Assert.True(Pump(loop, Poll, () => errors == names.Length));
            var writesBefore = Volatile.Read(ref writes);
            PumpFor(loop, Poll, 1.5);

            // A lasting fault is raised once per file and written again about once a second, not each frame.
            Assert.Equal(names.Length, errors);
            Assert.InRange(Volatile.Read(ref writes) - writesBefore, 1, 3);
            Assert.Equal(0, _completions);
            Assert.All(_reports, r => Assert.Equal(0, r.Done));
            Assert.All(names, n => Assert.True(File.Exists(FinalPath(n))));

            fault.Clear();
            Assert.True(Pump(loop, Poll, () => _completions > 0));
            Assert.Equal(names.Length, errors);
            Assert.Equal((6, 6, 30_015UL, 30_015UL), _reports[^1]);
            var saved = JObject.Parse(File.ReadAllText(MainConstDefine.LocalVersionFilePath));
            Assert.All(names, n => Assert.True(saved.ContainsKey(n), n + " is not in the saved table"));
            Assert.Equal(0, manager.MulitCount);
        }
    }

    [Fact]
    public void OneFailedWriteCoveringTwoRoutinesFilesIsRaisedOnce()
    {
        Settings.DownloadRoutineCount = 2;
        var names = new[] { Name("covered/a.ab"), Name("covered/b.ab") };
        foreach (var (name, i) in names.Select((n, i) => (n, i)))
        {
            AddFile(name, 4000 + i, seed: 20 + i);
        }

        // The first write holds until both files are in place, so one write of the newer table covers both
        // saves; that write fails and the next one holds.
        using var hold = new ManualResetEventSlim();
        var writes = 0;
        VersionTableWriter.Observer = (kind, _) =>
        {
            if (kind != "table")
            {
                return;
            }

            var write = Interlocked.Increment(ref writes);
            if (write == 1)
            {
                hold.Wait(TimeSpan.FromSeconds(20));
            }
            else if (write == 2)
            {
                throw new IOException("The write failed.");
            }
        };
        try
        {
            var errors = 0;
            using var loop = StartLoop();
            var manager = new DownloadManager();
            VersionLocalModel.Instance.SaveVersionInBackground();
            manager.BeginDownloadMulit(new LinkedList<string>(names), OnReport, OnComplete);

            void Poll()
            {
                try
                {
                    manager.OnUpdate();
                }
                catch (IOException)
                {
                    errors++;
                }
            }

            Assert.True(Pump(loop, Poll, () => names.All(n => File.Exists(FinalPath(n)))));
            hold.Set();
            Assert.True(Pump(loop, Poll, () => _completions > 0));

            Assert.Equal(3, Volatile.Read(ref writes));
            Assert.Equal(1, errors);
            var saved = JObject.Parse(File.ReadAllText(MainConstDefine.LocalVersionFilePath));
            Assert.All(names, n => Assert.True(saved.ContainsKey(n), n + " is not in the saved table"));
        }
        finally
        {
            hold.Set();
            VersionTableWriter.Observer = null;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RoutinesStartOnceTheSaveThatUnlistsTheBatchsFilesHolds(bool saveFails)
    {
        var names = new[] { Name("relisted/a.ab"), Name("relisted/b.ab") };
        var old = new Dictionary<string, byte[]>();
        var local = VersionLocalModel.Instance;
        foreach (var (name, i) in names.Select((n, i) => (n, i)))
        {
            AddFile(name, 3000, seed: 10 + i);
            old[name] = new byte[3000];
            new Random(i).NextBytes(old[name]);
            Directory.CreateDirectory(Path.GetDirectoryName(FinalPath(name))!);
            File.WriteAllBytes(FinalPath(name), old[name]);
            local.VersionDic[name] = new VersionFileEntity { AssetBundleName = name, MD5 = Convert.ToHexString(MD5.HashData(old[name])), Size = 3000 };
        }

        local.SaveVersion();
        var writes = 0;
        using (var fault = new TableFault(
            (kind, _) =>
            {
                if (kind == "table")
                {
                    Interlocked.Increment(ref writes);
                }
            },
            on: saveFails))
        {
            using var loop = StartLoop();
            var batch = DownloadMulitRoutine.Create();
            var done = false;

            batch.BeginDownloadMulit(new LinkedList<string>(names), OnReport, _ => done = true);

            if (saveFails)
            {
                Assert.Contains("下载前保存可写区版本文件失败", Assert.Single(Errors), StringComparison.Ordinal);
                Assert.Equal(0, batch.RoutineCount);
                var writesBefore = Volatile.Read(ref writes);
                PumpFor(loop, batch.OnUpdate, 1.5);

                // Still listed, so nothing is deleted or fetched; the save is tried again about once a second.
                Assert.InRange(Volatile.Read(ref writes) - writesBefore, 1, 3);
                Assert.Equal(0, batch.RoutineCount);
                Assert.All(names, n => Assert.Equal(old[n], File.ReadAllBytes(FinalPath(n))));
                Assert.All(names, n => Assert.False(File.Exists(TempPath(n))));
                Assert.Empty(Server.Requests.Snapshot());
                var listed = JObject.Parse(File.ReadAllText(MainConstDefine.LocalVersionFilePath));
                Assert.All(names, n => Assert.True(listed.ContainsKey(n), n + " is no longer in the saved table"));
                fault.Clear();
            }
            else
            {
                Assert.Empty(Errors);
                Assert.Equal(2, batch.RoutineCount);
                var listed = JObject.Parse(File.ReadAllText(MainConstDefine.LocalVersionFilePath));
                Assert.All(names, n => Assert.False(listed.ContainsKey(n), n + " is still in the saved table"));
            }

            Assert.True(Pump(loop, batch.OnUpdate, () => done));
            Assert.Equal(saveFails ? 1 : 0, Errors.Count);
            Assert.Equal(2, batch.RoutineCount);
            Assert.All(names, n => Assert.Equal(VersionCDNModel.Instance.VersionDic[n].MD5, Convert.ToHexString(MD5.HashData(File.ReadAllBytes(FinalPath(n))))));
        }
    }

    /// <summary>
    /// Reads the link targets of this process's open handles. The handle used for the listing
    /// itself may be closed by then, and its null target becomes an empty string.
    /// </summary>
    private static string[] OpenFiles() =>
        Directory.GetFiles("/proc/self/fd").Select(fd => new FileInfo(fd).LinkTarget ?? "").ToArray();

    private string GatedFile(GatedServer gated, string fileName, int length)
    {
        var name = Name(fileName);
        var body = new byte[length];
        // The length is also the seed, so a given length yields the same body each time.
        new Random(length).NextBytes(body);
        gated.Add(fileName, body);
        // Size and digest are taken from the body, so the download passes its check and the totals
        // in the reports are exact.
        VersionCDNModel.Instance.VersionDic[name] = new VersionFileEntity
        {
            AssetBundleName = name,
            MD5 = Convert.ToHexString(MD5.HashData(body)),
            Size = (ulong)length,
        };
        return name;
    }

    /// <summary>
    /// Releases count more bytes of one file and polls until the latest report equals the expected
    /// one. Waiting after each release keeps the bytes of two steps from merging into one report.
    /// </summary>
    private void Step(Corvel.Engine.Hosting.EngineLoop loop, DownloadManager manager, GatedServer gated, string file, int count, (int, int, ulong, ulong) until)
    {
        gated.Release(file, count);
        Assert.True(Pump(loop, manager.OnUpdate, () => _reports.Count > 0 && _reports[^1] == until), $"no report {until}");
    }

    private void OnReport(int done, int need, ulong bytes, ulong total) => _reports.Add((done, need, bytes, total));

    private void OnComplete()
    {
        _completions++;
        _reportsAtCompletion = _reports.Count;
    }
}
