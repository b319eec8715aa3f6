/*
 * Follows a download through its whole life: request, temporary file, digest check, rename, flush
 * to disk, entry in the saved table, completion callback. The tests add a file to the server,
 * start a DownloadRoutine or DownloadManager, and pump OnUpdate, out of which callbacks and save
 * errors come. Faults set on the server or thrown from VersionTableWriter.Observer break one step,
 * and the test then checks which files, preferences and table entries remain. The observer and the
 * version table are static state, so a test that sets the observer must clear it again. Two tests
 * use a GatedServer to release the body piece by piece.
 */
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;
using Corvel.Launcher.Tests.Support;
using Corvel.Server;
using CorvelMain;
using Newtonsoft.Json.Linq;

namespace Corvel.Launcher.Tests.Download;

public sealed class DownloadRoutineTests : DownloadTestBase
{
    [Fact]
    public void FreshDownloadWritesTempThenFinalFileAndRecordsIt()
    {
        // The folder name contains ".temp", the ending of temporary files. A final path made by
        // cutting that text wherever it occurs would land in the wrong folder, which the EndsWith
        // check below would catch.
        var name = Name("ui/a.template/x.ab");
        var (record, bytes) = AddFile(name, 200_000);
        // 200,000 bytes at 400,000 a second take about half a second, long enough for progress
        // calls to arrive while the temporary file exists.
        Server.Faults.Set(ServerPath(name), new FaultRule { BytesPerSecond = 400_000 });
        var tempSeen = false;
        string? prefSeen = null;
        var updates = new List<(string Path, ulong Received, float Fraction)>();
        var completions = new List<(string Path, DownloadRoutine Routine)>();
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();

        routine.BeginDownload(name, record, (p, n, f) =>
        {
            updates.Add((p, n, f));
            tempSeen |= File.Exists(TempPath(name)) && !File.Exists(FinalPath(name));
            prefSeen ??= Preferences.GetString(name, "<none>");
        }, (p, r) => completions.Add((p, r)));

        Assert.True(Pump(loop, routine.OnUpdate, () => completions.Count > 0));
        var request = Assert.Single(Server.Requests.For(ServerPath(name)));
        Assert.Null(request.Range);
        Assert.True(tempSeen);
        Assert.Equal(record.MD5, prefSeen);
        Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
        Assert.EndsWith(Path.Combine("ui", "a.template", "x.ab"), FinalPath(name));
        Assert.False(File.Exists(TempPath(name)));
        Assert.False(Preferences.HasKey(name));
        Assert.Same(record, VersionLocalModel.Instance.VersionDic[name]);
        var saved = JObject.Parse(File.ReadAllText(MainConstDefine.LocalVersionFilePath));
        Assert.Equal(record.MD5, (string?)saved[name]?["MD5"]);
        Assert.Equal((name, routine), Assert.Single(completions));
        Assert.All(updates, u => Assert.Equal(name, u.Path));
        Assert.Equal((ulong)bytes.Length, updates[^1].Received);
        Assert.Equal(1f, updates[^1].Fraction);
        Assert.Contains(Infos, m => m.StartsWith("MainEntryLog==>下载完毕=>\"" + Server.BaseUrl + "/" + ServerPath(name), StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void EachCompletionFindsItsFileInTheSavedTable()
    {
        var names = Enumerable.Range(0, 6).Select(i => Name($"saved/f{i}.ab")).ToArray();
        foreach (var (name, i) in names.Select((n, i) => (n, i)))
        {
            AddFile(name, 20_000 + i, seed: i);
        }

        var listedAtCompletion = new List<bool>();
        using var loop = StartLoop();
        var manager = new DownloadManager();
        foreach (var name in names)
        {
            // The table is read from disk inside the callback, so this fails if completion is
            // reported before the save has finished, even if the entry turns up a moment later.
            manager.BeginDownloadSingle(name, null, path =>
                listedAtCompletion.Add(JObject.Parse(File.ReadAllText(MainConstDefine.LocalVersionFilePath)).ContainsKey(path)));
        }

        Assert.True(Pump(loop, manager.OnUpdate, () => listedAtCompletion.Count == names.Length));
        Assert.All(listedAtCompletion, Assert.True);
    }

    [Fact]
    public void EachFileAndTheFoldersLeadingToItAreFlushedBeforeATableListingItIsWritten()
    {
        // Nested folders made by the downloads themselves: each new folder is an entry of its parent.
        var names = Enumerable.Range(0, 12).Select(i => Name($"durable/{i % 2}/deep/f{i}.ab")).ToArray();
        foreach (var (name, i) in names.Select((n, i) => (n, i)))
        {
            AddFile(name, 30_000 + i, seed: i);
        }

        var events = new List<(string Kind, string Value)>();
        // The lock allows for calls from several threads. The list position serves as the time of
        // an event in the checks below, so events must be added here, at the moment they are
        // reported.
        VersionTableWriter.Observer = (kind, value) =>
        {
            lock (events)
            {
                events.Add((kind, value));
            }
        };
        try
        {
            using var loop = StartLoop();
            var manager = new DownloadManager();
            var done = false;
            manager.BeginDownloadMulit(new LinkedList<string>(names), null, () => done = true);
            Assert.True(Pump(loop, manager.OnUpdate, () => done));
        }
        finally
        {
            // The observer is static; left in place it would go on recording the tables of later
            // tests.
            VersionTableWriter.Observer = null;
        }

        var root = Path.GetFullPath(LauncherState.WritableRoot);
        var tables = events.Select((e, i) => (e, i)).Where(x => x.e.Kind == "table").ToArray();
        // One table must list all 12 names; without this the loop below would pass when nothing
        // had been listed.
        Assert.Contains(tables, t => names.All(JObject.Parse(t.e.Value).ContainsKey));
        foreach (var (table, at) in tables)
        {
            foreach (var name in JObject.Parse(table.Value).Properties().Select(p => p.Name))
            {
                var file = Path.GetFullPath(FinalPath(name));
                // IndexOf gives -1 for a file that was not flushed, hence the test for >= 0. A
                // flush at event 5 covers a table at event 9, but not one at event 4.
                var flushed = events.IndexOf(("file", file));
                Assert.True(flushed >= 0 && flushed < at, $"{name} is listed by table event {at}, flushed at {flushed}");
                // Climbs from the file's own folder up to and including the writable root: deep,
                // then 0 or 1, then durable, and so on. The paths are ancestors of one another, so
                // comparing lengths is enough to stop.
                for (var folder = Path.GetDirectoryName(file)!; folder.Length >= root.Length; folder = Path.GetDirectoryName(folder)!)
                {
                    // The search starts at the file's flush, because a folder flushed earlier may
                    // not yet hold the entry for this file.
                    var folderAt = events.FindIndex(flushed, e => e == ("folder", folder));
                    Assert.True(folderAt > flushed && folderAt < at, $"folder {folder} of {name}: flushed at {folderAt}, file at {flushed}, table at {at}");
                }
            }
        }
    }

    [Fact]
    public void FailedTableSaveIsRaisedOnceAndTheFileIsNotReportedComplete()
    {
        var name = Name("unsaved.ab");
        var (record, bytes) = AddFile(name, 5000);
        using (new TableFault())
        {
            var errors = 0;
            var completed = false;
            using var loop = StartLoop();
            var routine = DownloadRoutine.Create();
            routine.BeginDownload(name, record, null, (_, _) => completed = true);

            // The save error comes out of OnUpdate, so it is caught and counted here; uncaught, it
            // would end the pumping before a second one could be noticed.
            void Poll()
            {
                try
                {
                    routine.OnUpdate();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    errors++;
                }
            }

            Assert.True(Pump(loop, Poll, () => errors > 0));
            // Polls on for 0.2 seconds after the first error, so that a save error raised at each
            // poll would push the count above 1.
            PumpFor(loop, Poll, 0.2);
            Assert.Equal(1, errors);
            Assert.False(completed);
            // The downloaded file keeps its final name although the table could not be saved.
            Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FileWhoseFlushFailedIsListedOnlyOnceItsBytesAreCheckedAndWrittenAgain(bool bytesLost)
    {
        var name = Name("reflushed/a.ab");
        var (record, bytes) = AddFile(name, 50_000);
        var file = Path.GetFullPath(FinalPath(name));
        var failed = 0;
        var listed = 0;
        VersionTableWriter.Observer = (kind, value) =>
        {
            // Exchange returns the old value: the first flush of this file gets 0 and fails, later
            // ones get 1 and pass. The flag stays at 1, so it tells that the fault was hit, not
            // how often.
            if (kind == "file" && value == file && Interlocked.Exchange(ref failed, 1) == 0)
            {
                if (bytesLost)
                {
                    // What a disk may hold after a failed flush: a later flush of the same pages succeeds without them.
                    using var stream = new FileStream(file, FileMode.Open, FileAccess.Write);
                    // Overwrites the first 4096 of 50,000 bytes and leaves the length as it was,
                    // so a check of the size alone would not notice the loss.
                    stream.Write(new byte[4096]);
                }

                throw new IOException("The flush failed.");
            }

            if (kind == "table" && JObject.Parse(value).ContainsKey(name))
            {
                Interlocked.Increment(ref listed);
            }
        };
        try
        {
            var errors = 0;
            var completed = false;
            using var loop = StartLoop();
            var routine = DownloadRoutine.Create();
            routine.BeginDownload(name, record, null, (_, _) => completed = true);

            void Poll()
            {
                try
                {
                    routine.OnUpdate();
                }
                catch (IOException)
                {
                    errors++;
                }
            }

            Assert.True(Pump(loop, Poll, () => completed));
            // Unlike a failed table save, a failed flush is dealt with inside the routine and does
            // not come out of OnUpdate.
            Assert.Equal(0, errors);
            Assert.Equal(bytes, File.ReadAllBytes(file));
            Assert.True(JObject.Parse(File.ReadAllText(MainConstDefine.LocalVersionFilePath)).ContainsKey(name));
            Assert.Equal(1, Volatile.Read(ref failed));

            // Lost bytes are never listed: the file is fetched again, and only its new bytes are.
            Assert.Equal(bytesLost ? 2 : 1, Server.Requests.For(ServerPath(name)).Count);
            Assert.Equal(1, Volatile.Read(ref listed));
            Assert.Equal(bytesLost ? 1 : 0, Errors.Count(e => e.Contains("文件写入磁盘失败", StringComparison.Ordinal)));
        }
        finally
        {
            VersionTableWriter.Observer = null;
        }
    }

    [Fact]
    public void ExistingFinalFileIsDeletedBeforeTheRequestIsSent()
    {
        var name = Name("old.ab");
        var (record, bytes) = AddFile(name, 5000);
        Directory.CreateDirectory(Path.GetDirectoryName(FinalPath(name))!);
        File.WriteAllText(FinalPath(name), "stale");
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();
        var done = false;

        routine.BeginDownload(name, record, null, (_, _) => done = true);

        // Checked before the first poll, so the old file must already be gone when BeginDownload
        // returns.
        Assert.False(File.Exists(FinalPath(name)));
        Assert.True(Pump(loop, routine.OnUpdate, () => done));
        Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
    }

    /// <summary>
    /// The setting counts retries after the first try: 3 gives 1 + 3 = 4 requests, and -2 acts like
    /// 0 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    public void FailingServerIsRetriedThenGivenUp(int retries, int expectedRequests)
    {
        Settings.DownloadRetry = retries;
        var name = Name("fail.ab");
        var (record, _) = AddFile(name, 3000);
        Server.Faults.Set(ServerPath(name), new FaultRule { FailStatus = 500 });
        var url = Server.BaseUrl + "/" + ServerPath(name);
        var called = false;
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();

        routine.BeginDownload(name, record, (_, _, _) => called = true, (_, _) => called = true);

        Assert.True(Pump(loop, routine.OnUpdate, () => Errors.Count > 0));
        // Polls a little longer, so that a request sent after giving up would be counted below.
        PumpFor(loop, routine.OnUpdate, 0.2);
        Assert.Equal(expectedRequests, Server.Requests.For(ServerPath(name)).Count);
        var retryLines = Infos.Where(m => m.Contains("正在进行重试", StringComparison.Ordinal)).ToArray();
        // For 4 requests the range yields the numbers 1, 2, 3; for a single request it is empty,
        // so no retry line may appear.
        Assert.Equal(
            Enumerable.Range(1, expectedRequests - 1).Select(i => $"MainEntryLog==>下载文件URL \"{url}\" 出错, 正在进行重试, 当前重试次数{i}"),
            retryLines);
        Assert.Equal($"MainEntryLog==>下载失败, URL \"{url}\" Error= \"HTTP/1.1 500 Internal Server Error\"", Assert.Single(Errors));
        Assert.False(called);
        // After a plain HTTP failure the temporary file and its digest stay for a later start,
        // whereas a digest mismatch removes the file.
        Assert.True(File.Exists(TempPath(name)));
        Assert.Equal(record.MD5, Preferences.GetString(name));
        Assert.False(VersionLocalModel.Instance.VersionDic.ContainsKey(name));
    }

    [Fact]
    public void DigestMismatchIsNotRenamedAndStartsAgainAfresh()
    {
        var name = Name("corrupt.ab");
        var (record, bytes) = AddFile(name, 40_000);
        Server.Faults.Set(ServerPath(name), new FaultRule { CorruptBytes = true, Times = 1 });
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();
        var done = false;
        var finalDuringRetry = true;

        // Once the second request is on record, the final file must be absent at each update.
        // While there are fewer than two requests the condition holds by itself.
        routine.BeginDownload(name, record, (_, _, _) => finalDuringRetry &= Server.Requests.For(ServerPath(name)).Count < 2 || !File.Exists(FinalPath(name)), (_, _) => done = true);

        Assert.True(Pump(loop, routine.OnUpdate, () => done));
        var requests = Server.Requests.For(ServerPath(name));
        Assert.Equal(2, requests.Count);
        // Both tries ask for the whole file: corrupt bytes must be dropped, since a resume on top
        // of them would fail the digest again.
        Assert.All(requests, r => Assert.Null(r.Range));
        Assert.True(finalDuringRetry);
        Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
        Assert.Contains(Infos, m => m.Contains("当前重试次数1", StringComparison.Ordinal));
    }

    [Fact]
    public void DigestMismatchOnTheLastTryLeavesNothingUnderTheFinalName()
    {
        Settings.DownloadRetry = 0;
        var name = Name("bad.ab");
        var (record, _) = AddFile(name, 10_000);
        Server.Faults.Set(ServerPath(name), new FaultRule { CorruptBytes = true });
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();

        // Both callbacks may be null; the failure is then seen in the error line.
        routine.BeginDownload(name, record, null, null);

        Assert.True(Pump(loop, routine.OnUpdate, () => Errors.Count > 0));
        Assert.Contains("MD5", Assert.Single(Errors), StringComparison.Ordinal);
        Assert.False(File.Exists(FinalPath(name)));
        Assert.False(File.Exists(TempPath(name)));
        Assert.False(VersionLocalModel.Instance.VersionDic.ContainsKey(name));
    }

    /// <summary>
    /// Unescaped, # would start a fragment, ? a query, and %41 or %2F would be decoded to A or a
    /// slash, so the server would see another path.
    /// </summary>
    [Theory]
    [InlineData("sharp/a#b.ab")]
    [InlineData("query/a?b.ab")]
    [InlineData("percent%41/a%2Fb.ab")]
    [InlineData("space/a b.ab")]
    public void NameCharactersThatMeanSomethingInAUrlStayPartOfThePath(string relative)
    {
        var name = Name(relative);
        var (record, bytes) = AddFile(name, 3000);
        var done = false;
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();

        routine.BeginDownload(name, record, null, (_, _) => done = true);

        // Stops on an error as well, so that a failure shows its message in the next line instead
        // of a timeout.
        Assert.True(Pump(loop, routine.OnUpdate, () => done || Errors.Count > 0));
        Assert.Empty(Errors);
        // Looks at all requests of the server, not just those for this path, so one sent to a
        // wrongly escaped address fails the test too.
        Assert.Equal(ServerPath(name), Assert.Single(Server.Requests.Snapshot()).Path);
        Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
    }

    [Theory]
    [InlineData("../x.ab")]
    [InlineData("a/../../x.ab")]
    [InlineData("a\\..\\..\\x.ab")]
    [InlineData("ABSOLUTE")]
    public void NamesThatLeaveTheWritableFolderAreRefused(string name)
    {
        var outside = Directory.CreateTempSubdirectory("corvel-outside-").FullName;
        try
        {
            if (name == "ABSOLUTE")
            {
                // Attribute arguments must be constants, so the marker is swapped here for a full
                // path in a folder made at run time.
                name = Path.Combine(outside, "x.ab");
            }

            // Path.Combine drops the root when the name is a full path, so victim is then the file
            // in the outside folder. Where a backslash is no separator, the third name stays
            // inside the root, yet it must be refused as well.
            var victim = Path.GetFullPath(Path.Combine(LauncherState.WritableRoot, name));
            var existed = File.Exists(victim);
            if (name.StartsWith(outside, StringComparison.Ordinal))
            {
                // BeginDownload deletes an existing final file, so a file is planted here to show
                // that a refused name does not get that far.
                File.WriteAllText(victim, "keep");
            }

            var record = new VersionFileEntity { AssetBundleName = name, MD5 = "00", Size = 1 };
            using var loop = StartLoop();
            var routine = DownloadRoutine.Create();
            var called = false;

            routine.BeginDownload(name, record, (_, _, _) => called = true, (_, _) => called = true);
            PumpFor(loop, routine.OnUpdate, 0.1);

            Assert.Contains(LogText.Quote(name), Assert.Single(Errors), StringComparison.Ordinal);
            Assert.Empty(Server.Requests.Snapshot());
            Assert.False(called);
            Assert.False(File.Exists(victim + ".temp"));
            // The victim must be as it was: present if it existed before or was planted, absent
            // otherwise.
            Assert.Equal(existed || name.StartsWith(outside, StringComparison.Ordinal), File.Exists(victim));
            Assert.False(Preferences.HasKey(name));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// The fraction divides by a length that was not announced and counts as 0: 3000 / 0 is
    /// infinity and 0 / 0 is NaN. Progress callbacks must be ready for both.
    /// </summary>
    [Theory]
    [InlineData(3000, float.PositiveInfinity)]
    [InlineData(0, float.NaN)]
    public async Task WithoutContentLengthTheFractionIsTheQuotientByZero(int length, float fraction)
    {
        await using var gated = await GatedServer.StartAsync();
        using var content = LauncherState.UseContent(gated.BaseUrl, Version);
        var name = Name("chunked.ab");
        var bytes = new byte[length];
        new Random(9).NextBytes(bytes);
        gated.Add("chunked.ab", bytes, announceLength: false);
        var record = new VersionFileEntity { AssetBundleName = name, MD5 = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes)), Size = (ulong)length };
        var updates = new List<(ulong Received, float Fraction)>();
        var done = false;
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();
        routine.BeginDownload(name, record, (_, n, f) => updates.Add((n, f)), (_, _) => done = true);

        // Releasing 0 bytes is what ends the body, so an empty one needs just the call below.
        if (length > 0)
        {
            gated.Release("chunked.ab", length);
        }

        gated.Release("chunked.ab", 0);
        Assert.True(Pump(loop, routine.OnUpdate, () => done));
        Assert.NotEmpty(updates);
        Assert.All(updates, u => Assert.Equal(fraction, u.Fraction));
        Assert.Equal((ulong)length, updates[^1].Received);
        Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
    }

    [Fact]
    public async Task FileIsFlushedOnceFlushSizeHasAccumulatedAndAtCompletion()
    {
        await using var gated = await GatedServer.StartAsync();
        using var content = LauncherState.UseContent(gated.BaseUrl, Version);
        var name = Name("flush.ab");
        var bytes = new byte[3000];
        new Random(5).NextBytes(bytes);
        gated.Add("flush.ab", bytes, announceLength: false);
        var record = new VersionFileEntity { AssetBundleName = name, MD5 = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes)), Size = 3000 };
        ulong received = 0;
        var done = false;
        var onDisk = new List<long>();
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();
        routine.BeginDownload(name, record, (_, n, _) => received = n, (_, _) => done = true);

        for (var piece = 1; piece <= 3; piece++)
        {
            gated.Release("flush.ab", 1000);
            var target = (ulong)(piece * 1000);
            // Waits until the routine has reported the piece, so the length is measured after the
            // bytes were taken in, not while they are on their way.
            Assert.True(Pump(loop, routine.OnUpdate, () => received >= target));
            onDisk.Add(new FileInfo(TempPath(name)).Length);
        }

        // The first 1000 and 2000 bytes are still buffered, and the third piece writes all 3000 at
        // once. These numbers hold while the flush size is reached between 2000 and 3000 bytes;
        // changing it means changing the pieces.
        Assert.Equal([0L, 0L, 3000L], onDisk);
        // All bytes are on disk, but without an announced length the routine cannot know that the
        // body is over until the server ends it.
        Assert.False(done);
        gated.Release("flush.ab", 0);
        Assert.True(Pump(loop, routine.OnUpdate, () => done));
        Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
    }
}
