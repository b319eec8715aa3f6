/*
 * Drives DownloadManager through bodies that outgrow their record, writes, flushes and moves that
 * fail, and files that cannot be deleted. A test sets up the fault, begins a batch or a single
 * download and pumps the loop with OnUpdate until a condition holds; where the fault can heal, it
 * is cleared and the download must then complete. VersionTableWriter.Observer is static: an
 * exception thrown from it makes the observed disk step fail, and it has to be set back to null
 * afterwards. Disk faults are retried until they clear, while an overlong body or a refused name
 * leaves the batch incomplete.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Corvel.Engine.Storage;
using CorvelMain;
using Newtonsoft.Json.Linq;

namespace Corvel.Launcher.Tests.Download;

/// <summary>Batches against bodies that break their record and disks that fail, each fault injected for real or through the table writer's observer.</summary>
public sealed class DownloadFaultTests : DownloadTestBase
{
    /// <summary>
    /// Progress in the order it was reported; the last entry is the batch's latest state.
    /// </summary>
    private readonly List<(int Done, int Need, ulong Bytes, ulong Total)> _reports = [];
    private int _completions;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task BodyPastItsRecordsSizeFailsThatFileLikeADigestMismatch(bool endless)
    {
        // One retry means two requests for the bad file, the number that the waits and assertions
        // below count on.
        Settings.DownloadRetry = 1;
        await using var gated = await GatedServer.StartAsync();
        using var content = LauncherState.UseContent(gated.BaseUrl, Version);
        var good = GatedFile(gated, "good.ab", 5000, 5000);
        // The record promises 200,000 bytes while the finite body has 300,000. Its digest is
        // correct, so the size alone can make it fail.
        var bad = endless ? Name("bad.ab") : GatedFile(gated, "bad.ab", 300_000, 200_000);
        if (endless)
        {
            gated.AddEndless("bad.ab");
            // An endless body has no complete bytes to hash, so its record is written here by hand
            // and not by GatedFile.
            VersionCDNModel.Instance.VersionDic[bad] = new VersionFileEntity { AssetBundleName = bad, MD5 = "00", Size = 200_000 };
        }
        else
        {
            // One whole body for each try.
            gated.Release("bad.ab", 300_000);
            gated.Release("bad.ab", 300_000);
        }

        // The good file may finish at once, which shows that the failing one does not hold up the
        // rest of the batch.
        gated.Release("good.ab", 5000);
        long longest = 0;
        using var loop = StartLoop();
        var manager = new DownloadManager();

        manager.BeginDownloadMulit(new LinkedList<string>([bad, good]), OnReport, OnComplete);

        void Poll()
        {
            manager.OnUpdate();
            if (File.Exists(TempPath(bad)))
            {
                // The temporary file is measured after each update and the largest size kept,
                // because the file is gone by the time the assertions run.
                longest = Math.Max(longest, new FileInfo(TempPath(bad)).Length);
            }
        }

        // In the endless case the wait also needs two dropped connections, one for each try: the
        // client has to hang up, as such a body never ends by itself.
        Assert.True(
            Pump(loop, Poll, () => Errors.Count > 0 && File.Exists(FinalPath(good)) && (!endless || gated.Dropped("bad.ab") == 2)),
            $"errors {Errors.Count}, good file {File.Exists(FinalPath(good))}, requests {gated.Requests("bad.ab")}, dropped {gated.Dropped("bad.ab")}");
        // A little more pumping gives a third request or a second error line the chance to show
        // up.
        PumpFor(loop, Poll, 0.2);
        var error = Assert.Single(Errors);
        Assert.Contains(bad, error, StringComparison.Ordinal);
        Assert.Contains("longer than the record's 200000 bytes", error, StringComparison.Ordinal);
        Assert.Equal(2, gated.Requests("bad.ab"));
        Assert.InRange(longest, 0, 200_000);
        Assert.False(File.Exists(FinalPath(bad)));
        Assert.False(File.Exists(TempPath(bad)));
        // The preferences hold a file's resume entry under the file's name, so none may remain for
        // a file that was given up.
        Assert.False(Preferences.HasKey(bad));

        // The file that failed never completes, so neither does the batch; no report passes the total.
        Assert.Equal(0, _completions);
        // The total comes from the records, 5,000 + 200,000 = 205,000, not from the 300,000 bytes
        // sent; one file of two is done.
        Assert.Equal((1, 2, 205_000UL), (_reports[^1].Done, _reports[^1].Need, _reports[^1].Total));
        Assert.All(_reports, r => Assert.True(r.Bytes <= r.Total, $"{r.Bytes} bytes reported"));
    }

    [Fact]
    public void BodyWriteOnAFullDiskIsTriedAgainSlowlyAndTheBatchCompletesOnceSpaceReturns()
    {
        var bad = Name("full/bad.ab");
        var good = Name("full/good.ab");
        var badBytes = AddFile(bad, 300_000, seed: 1).Bytes;
        var goodBytes = AddFile(good, 300_000, seed: 2).Bytes;

        // A full disk under the one file's temporary: every body write of it fails.
        var full = 1;
        // Both sides are compared as full paths, so the fault hits this temporary file and no
        // other, however the path was written.
        var held = Path.GetFullPath(TempPath(bad));
        var failedAt = new List<long>();
        // The lock and the volatile flag let the observer run on another thread than the one that
        // reads the list and clears the fault.
        VersionTableWriter.Observer = (kind, path) =>
        {
            if (kind == "write" && Volatile.Read(ref full) == 1 && Path.GetFullPath(path) == held)
            {
                lock (failedAt)
                {
                    failedAt.Add(Environment.TickCount64);
                }

                throw new IOException("No space left on device");
            }
        };
        int Failures()
        {
            lock (failedAt)
            {
                return failedAt.Count;
            }
        }

        // Declared before the loop and therefore disposed after it, so the observer stays in place
        // until the loop has stopped.
        using var clear = new Undo(() => VersionTableWriter.Observer = null);
        var errors = 0;
        using var loop = StartLoop();
        var manager = new DownloadManager();

        manager.BeginDownloadMulit(new LinkedList<string>([bad, good]), OnReport, OnComplete);

        // OnUpdate throws the failed write's exception to its caller; it is counted here so that
        // the pumping can go on.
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

        Assert.True(Pump(loop, Poll, () => errors > 0 && File.Exists(FinalPath(good))));

        // Two more tries, each a new request that fails the same way: raised once, tried again about once a second, not each frame.
        var failures = Failures();
        Assert.True(Pump(loop, Poll, () => Failures() >= failures + 2), $"{Failures()} failed writes");
        Assert.Equal(1, errors);
        // Each failed write belongs to a request of its own, so the two counts must agree.
        Assert.Equal(Failures(), Server.Requests.For(ServerPath(bad)).Count);
        lock (failedAt)
        {
            // Pairs each time with the next one, so failures at 0, 1000 and 2010 ms give gaps of
            // 1000 and 1010. The lower bound allows 100 ms of slack for the clock.
            Assert.All(failedAt.Zip(failedAt.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, VersionTableWriter.RetryDelayMs - 100, 10_000));
        }

        Assert.Equal(0, _completions);

        Volatile.Write(ref full, 0);
        Assert.True(Pump(loop, Poll, () => _completions > 0));
        Assert.Equal(1, errors);
        Assert.Equal(badBytes, File.ReadAllBytes(FinalPath(bad)));
        Assert.Equal(goodBytes, File.ReadAllBytes(FinalPath(good)));
        // Two files of 300,000 bytes give exactly 600,000, so bytes from the failed tries must not
        // be counted a second time.
        Assert.Equal((2, 2, 600_000UL, 600_000UL), _reports[^1]);
        Assert.Equal(0, manager.MulitCount);
    }

    [Fact]
    public void FileWhoseBytesAFlushLostIsFetchedAgainAndTheBatchCompletes()
    {
        var names = Enumerable.Range(0, 4).Select(i => Name($"lost/f{i}.ab")).ToArray();
        var bytes = names.Select((n, i) => AddFile(n, 40_000 + i, seed: i).Bytes).ToArray();
        // The observer is given the full path for a "file" event, so the lost file is matched in
        // that form.
        var lost = Path.GetFullPath(FinalPath(names[1]));
        var events = new List<(string Kind, string Value)>();
        var failed = 0;
        VersionTableWriter.Observer = (kind, value) =>
        {
            // The event is recorded before the exception is thrown, so the failed flush is the
            // file's first entry in the list; the search at the end relies on that.
            lock (events)
            {
                events.Add((kind, value));
            }

            // Exchange returns the old value, so the first flush of this file fails and the flush
            // after the second download passes.
            if (kind == "file" && value == lost && Interlocked.Exchange(ref failed, 1) == 0)
            {
                // What a disk may hold after a failed flush: a later flush of the same pages succeeds without them.
                using (var stream = new FileStream(value, FileMode.Open, FileAccess.Write))
                {
                    // Overwrites the first 4,096 bytes with zeros and leaves the length as it was,
                    // so the file's size does not give the damage away.
                    stream.Write(new byte[4096]);
                }

                throw new IOException("The flush failed.");
            }
        };
        try
        {
            // The loop is disposed at the end of the try block, before the finally block removes
            // the observer.
            using var loop = StartLoop();
            var manager = new DownloadManager();
            manager.BeginDownloadMulit(new LinkedList<string>(names), OnReport, OnComplete);

            Assert.True(Pump(loop, manager.OnUpdate, () => _completions > 0));
        }
        finally
        {
            VersionTableWriter.Observer = null;
        }

        // One request for the first download and one for the bytes fetched again.
        Assert.Equal(2, Server.Requests.For(ServerPath(names[1])).Count);
        var error = Assert.Single(Errors);
        Assert.StartsWith("MainEntryLog==>文件写入磁盘失败, 重新下载=>", error, StringComparison.Ordinal);
        Assert.Contains(names[1], error, StringComparison.Ordinal);
        Assert.All(names.Zip(bytes), f => Assert.Equal(f.Second, File.ReadAllBytes(FinalPath(f.First))));
        var saved = JObject.Parse(File.ReadAllText(MainConstDefine.LocalVersionFilePath));
        Assert.All(names, n => Assert.True(saved.ContainsKey(n), n + " is not in the saved table"));
        Assert.Equal((4, 4), (_reports[^1].Done, _reports[^1].Need));

        // No table lists the lost file before the flush of its bytes fetched again.
        var refetched = events.FindIndex(events.IndexOf(("file", lost)) + 1, e => e == ("file", lost));
        // A "table" event carries the table's JSON as its value, so the first table that lists the
        // file can be found by parsing it.
        var listed = events.FindIndex(e => e.Kind == "table" && JObject.Parse(e.Value).ContainsKey(names[1]));
        Assert.True(refetched >= 0 && listed > refetched, $"listed by table event {listed}, flushed again at {refetched}");
    }

    [Fact]
    public void EveryFileLostWhileItsRoutineIsBusyIsFetchedAgainAndTheBatchCompletes()
    {
        // One routine: each file is lost while it already fetches the next one.
        Settings.DownloadRoutineCount = 1;
        var names = Enumerable.Range(0, 5).Select(i => Name($"lostmany/f{i}.ab")).ToArray();
        var bytes = names.Select((n, i) => AddFile(n, 30_000 + i, seed: i).Bytes).ToArray();
        // The first three of the five files are lost and the last two arrive whole, which gives
        // the request counts 2, 2, 2, 1, 1.
        var lost = names.Take(3).Select(n => Path.GetFullPath(FinalPath(n))).ToHashSet();
        var failed = new Dictionary<string, long>();
        var gaps = new List<long>();
        VersionTableWriter.Observer = (kind, value) =>
        {
            if (kind == "file" && lost.Contains(value))
            {
                lock (failed)
                {
                    // A path seen before is on its second flush: the time since the failure is
                    // noted, and returning without an exception lets the flush pass.
                    if (failed.TryGetValue(value, out var at))
                    {
                        gaps.Add(Environment.TickCount64 - at);
                        return;
                    }

                    failed[value] = Environment.TickCount64;
                }

                // The pages the failed flush dropped.
                using (var stream = new FileStream(value, FileMode.Open, FileAccess.Write))
                {
                    stream.Write(new byte[4096]);
                }

                throw new IOException("The flush failed.");
            }
        };
        try
        {
            using var loop = StartLoop();
            var manager = new DownloadManager();
            manager.BeginDownloadMulit(new LinkedList<string>(names), OnReport, OnComplete);

            Assert.True(Pump(loop, manager.OnUpdate, () => _completions > 0), $"reports {(_reports.Count > 0 ? _reports[^1] : default)}, errors {Errors.Count}");
        }
        finally
        {
            VersionTableWriter.Observer = null;
        }

        Assert.Equal([2, 2, 2, 1, 1], names.Select(n => Server.Requests.For(ServerPath(n)).Count));

        // Each is fetched again only after the slow retry delay, as a failed body write is.
        Assert.Equal(3, gaps.Count);
        // The gap runs from the failed flush to the next one and so includes the new download; it
        // can be longer than the retry delay, but not noticeably shorter.
        Assert.All(gaps, g => Assert.InRange(g, VersionTableWriter.RetryDelayMs - 100, 10_000));
        Assert.Equal(3, Errors.Count(e => e.StartsWith("MainEntryLog==>文件写入磁盘失败, 重新下载=>", StringComparison.Ordinal)));
        Assert.All(names.Zip(bytes), f => Assert.Equal(f.Second, File.ReadAllBytes(FinalPath(f.First))));
        var saved = JObject.Parse(File.ReadAllText(MainConstDefine.LocalVersionFilePath));
        Assert.All(names, n => Assert.True(saved.ContainsKey(n), n + " is not in the saved table"));

        // Completion is logged once for each file, when it is listed, not for each try.
        Assert.All(names, n => Assert.Single(Infos, m => m.StartsWith("MainEntryLog==>下载完毕=>", StringComparison.Ordinal) && m.EndsWith(n + "\"", StringComparison.Ordinal)));
        Assert.Equal((5, 5), (_reports[^1].Done, _reports[^1].Need));
    }

    [UndeletableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void LostFileWhoseFetchCannotStartIsTriedAgainWithOneLine(bool single)
    {
        var name = Name("lostkept/a.ab");
        var bytes = AddFile(name, 30_000, seed: 4).Bytes;
        var lost = Path.GetFullPath(FinalPath(name));
        var failed = 0;
        VersionTableWriter.Observer = (kind, value) =>
        {
            // Only the first flush fails, so after that the undeletable file is the one thing that
            // holds the download up.
            if (kind == "file" && value == lost && Interlocked.Exchange(ref failed, 1) == 0)
            {
                using (var stream = new FileStream(value, FileMode.Open, FileAccess.Write))
                {
                    stream.Write(new byte[4096]);
                }

                throw new IOException("The flush failed.");
            }
        };
        var singleDone = 0;
        IDisposable? undeletable = null;
        try
        {
            using var loop = StartLoop();
            var manager = new DownloadManager();
            if (single)
            {
                manager.BeginDownloadSingle(name, null, _ => singleDone++);
            }
            else
            {
                manager.BeginDownloadMulit(new LinkedList<string>([name]), OnReport, OnComplete);
            }

            // The damaged file cannot be deleted when it is fetched again.
            Assert.True(Pump(loop, manager.OnUpdate, () => Errors.Count > 0));
            // Done after the first error, when the file already has its final name; a read-only
            // folder any earlier would also stop the move into place.
            undeletable = Undeletable(FinalPath(name));
            // 2.5 seconds cover more than one retry, so a line logged for each try would push the
            // error count past two.
            PumpFor(loop, manager.OnUpdate, 2.5);
            // The first line reports the lost flush, the second the fetch that could not start.
            // The server still has one request, because a start that fails on the disk does not
            // get as far as asking.
            Assert.Equal(2, Errors.Count);
            Assert.StartsWith("MainEntryLog==>下载失败, URL ", Errors[1], StringComparison.Ordinal);
            Assert.Single(Server.Requests.For(ServerPath(name)));

            undeletable.Dispose();
            // Set to null so that the finally block does not undo the protection a second time.
            undeletable = null;
            Assert.True(Pump(loop, manager.OnUpdate, () => single ? singleDone > 0 : _completions > 0));
        }
        finally
        {
            undeletable?.Dispose();
            VersionTableWriter.Observer = null;
        }

        Assert.Equal(2, Errors.Count);
        Assert.Equal(2, Server.Requests.For(ServerPath(name)).Count);
        Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
    }

    [Fact]
    public void BatchWhoseFlushesFailCompletesOnceTheFaultClears()
    {
        var names = Enumerable.Range(0, 3).Select(i => Name($"unflushed/f{i}.ab")).ToArray();
        var bytes = names.Select((n, i) => AddFile(n, 30_000 + i, seed: i).Bytes).ToArray();
        var failing = 1;
        var failures = 0;
        VersionTableWriter.Observer = (kind, _) =>
        {
            // While the flag is set, the flush of whichever file comes fails, so none of the batch
            // can be listed.
            if (kind == "file" && Volatile.Read(ref failing) == 1)
            {
                Interlocked.Increment(ref failures);
                throw new IOException("The flush failed.");
            }
        };
        try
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
                catch (IOException)
                {
                    errors++;
                }
            }

            Assert.True(Pump(loop, Poll, () => errors > 0));
            PumpFor(loop, Poll, 1.5);
            Assert.Equal(0, _completions);
            // A file raises its failure at most once however often it is retried, so three files
            // give between one and three exceptions.
            Assert.InRange(errors, 1, names.Length);
            var raised = errors;

            Volatile.Write(ref failing, 0);
            Assert.True(Pump(loop, Poll, () => _completions > 0));
            // Once the flag is cleared the retries succeed without raising anything further.
            Assert.Equal(raised, errors);
        }
        finally
        {
            VersionTableWriter.Observer = null;
        }

        Assert.True(failures >= names.Length);
        Assert.All(names.Zip(bytes), f => Assert.Equal(f.Second, File.ReadAllBytes(FinalPath(f.First))));
        var saved = JObject.Parse(File.ReadAllText(MainConstDefine.LocalVersionFilePath));
        Assert.All(names, n => Assert.True(saved.ContainsKey(n), n + " is not in the saved table"));
        Assert.Equal(names.Length, _reports[^1].Done);
    }

    [UndeletableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartThatFailsOnTheDiskIsTriedAgainSlowlyWithOneLineAndCompletesOnceTheFaultClears(bool single)
    {
        Settings.DownloadRoutineCount = 1;
        var stuck = Name("stuck/a.ab");
        var good = Name("b.ab");
        var stuckBytes = AddFile(stuck, 3000, seed: 1).Bytes;
        var goodBytes = AddFile(good, 4000, seed: 2).Bytes;
        Directory.CreateDirectory(Path.GetDirectoryName(FinalPath(stuck))!);
        // A leftover under the final name has to be deleted before the download can start; while
        // that is impossible, no request is sent.
        File.WriteAllText(FinalPath(stuck), "leftover");
        var singleDone = 0;
        using var loop = StartLoop();
        var manager = new DownloadManager();
        // Lets both variants share the waits below: a single download signals through its own
        // callback, a batch through OnComplete.
        bool Done() => single ? singleDone > 0 : _completions > 0;

        // The fault lasts as long as this block, and the pump after it must complete without a new
        // call to begin.
        using (Undeletable(FinalPath(stuck)))
        {
            if (single)
            {
                manager.BeginDownloadSingle(stuck, null, _ => singleDone++);
            }
            else
            {
                manager.BeginDownloadMulit(new LinkedList<string>([stuck, good]), OnReport, OnComplete);
            }

            // Long enough for several tries at about one a second, of which just the first may log
            // an error.
            PumpFor(loop, manager.OnUpdate, 2.5);
            var error = Assert.Single(Errors);
            Assert.StartsWith("MainEntryLog==>下载失败, URL ", error, StringComparison.Ordinal);
            Assert.Contains(stuck, error, StringComparison.Ordinal);
            Assert.Empty(Server.Requests.For(ServerPath(stuck)));
            Assert.False(Done());
        }

        Assert.True(Pump(loop, manager.OnUpdate, Done), string.Join("\n", Errors.Concat(Infos)));
        Assert.Single(Errors);
        Assert.Equal(stuckBytes, File.ReadAllBytes(FinalPath(stuck)));
        if (!single)
        {
            Assert.Equal(goodBytes, File.ReadAllBytes(FinalPath(good)));
            Assert.Equal((2, 2), (_reports[^1].Done, _reports[^1].Need));
        }

        // Both counts return to zero, so neither queue still holds the file that had to be
        // retried.
        Assert.Equal((0, 0), (manager.SingleCount, manager.MulitCount));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task MoveIntoPlaceThatFailsIsTriedAgainSlowlyAndTheFileCompletesOnce(bool single)
    {
        await using var gated = await GatedServer.StartAsync();
        using var content = LauncherState.UseContent(gated.BaseUrl, Version);
        var name = GatedFile(gated, "moved.ab", 20_000, 20_000);
        var singleDone = 0;
        using var loop = StartLoop();
        var manager = new DownloadManager();
        bool Done() => single ? singleDone > 0 : _completions > 0;
        if (single)
        {
            manager.BeginDownloadSingle(name, null, _ => singleDone++);
        }
        else
        {
            manager.BeginDownloadMulit(new LinkedList<string>([name]), OnReport, OnComplete);
        }

        // The temporary file shows that the download has begun, while the gated body keeps it from
        // finishing before the folder is in its way.
        Assert.True(Pump(loop, manager.OnUpdate, () => File.Exists(TempPath(name))));

        // A folder takes the final name while the body arrives: the move fails until the way is cleared.
        Directory.CreateDirectory(Path.Combine(FinalPath(name), "inner"));
        gated.Release("moved.ab", 20_000);
        Assert.True(Pump(loop, manager.OnUpdate, () => Errors.Count > 0));
        Assert.False(Done());

        // The test does not remove the folder itself. No table lists anything inside it, and the
        // retry must end with a file under that name.
        Assert.True(Pump(loop, manager.OnUpdate, Done));
        var error = Assert.Single(Errors);
        Assert.StartsWith("MainEntryLog==>下载失败, URL ", error, StringComparison.Ordinal);
        // The complete body waits in the temporary file, so a retry repeats the move and not the
        // request.
        Assert.Equal(1, gated.Requests("moved.ab"));
        Assert.True(File.Exists(FinalPath(name)));
        Assert.False(File.Exists(TempPath(name)));
        Assert.Single(Infos, m => m.StartsWith("MainEntryLog==>下载完毕=>", StringComparison.Ordinal) && m.Contains("moved.ab", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FileGivenUpAtItsStartLetsTheRoutineTakeTheNextPath(bool blocked)
    {
        // With a single routine, the good file can be fetched only if that routine goes on after
        // giving up the bad one.
        Settings.DownloadRoutineCount = 1;
        var good = Name("next.ab");
        var goodBytes = AddFile(good, 4000, seed: 2).Bytes;
        string bad;
        if (blocked)
        {
            // A folder holding a listed file stands where the file must go.
            bad = Name("held");
            AddFile(bad, 900, seed: 3);
            var inner = Name("held/in.ab");
            Directory.CreateDirectory(FinalPath(bad));
            File.WriteAllText(FinalPath(inner), "kept");
            // Listing the inner file in the local table makes the folder one that must be kept, so
            // "held" cannot be written as a file.
            VersionLocalModel.Instance.VersionDic[inner] = new VersionFileEntity { AssetBundleName = inner, MD5 = "00", Size = 4 };
        }
        else
        {
            // A name that ends in ".temp" is refused before any request.
            bad = Name("refused.ab.temp");
            AddFile(bad, 900, seed: 3);
        }

        using var loop = StartLoop();
        var manager = new DownloadManager();

        manager.BeginDownloadMulit(new LinkedList<string>([bad, good]), OnReport, OnComplete);

        // Waits for one finished file, since the batch as a whole does not complete in this test.
        Assert.True(Pump(loop, manager.OnUpdate, () => _reports.Count > 0 && _reports[^1].Done == 1));
        PumpFor(loop, manager.OnUpdate, 0.2);
        Assert.Contains(bad, Assert.Single(Errors), StringComparison.Ordinal);
        Assert.Empty(Server.Requests.For(ServerPath(bad)));
        Assert.Equal(goodBytes, File.ReadAllBytes(FinalPath(good)));

        // As after any file given up, the batch stays incomplete.
        Assert.Equal(0, _completions);
        Assert.Equal((1, 2), (_reports[^1].Done, _reports[^1].Need));
    }

    /// <summary>Makes the file undeletable until disposed: its folder read-only, or for root, which ignores that, the file immutable.</summary>
    private static IDisposable Undeletable(string file)
    {
        var folder = Path.GetDirectoryName(file)!;
        // On Unix, deleting a file needs write permission on its folder and not on the file
        // itself, and root passes that check regardless.
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            var mode = File.GetUnixFileMode(folder);
            // Read and execute stay, so files in the folder can still be found and opened, but
            // none can be added, renamed or removed.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new Undo(() =>
            {
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(folder, mode);
                }
            });
        }

        Chattr("+i", file);
        return new Undo(() => Chattr("-i", file));
    }

    /// <summary>Probes once whether root can make a file immutable here; a tmpfs or overlay cannot.</summary>
    private static string? ImmutableUnsupported()
    {
        // Null means the theory may run; the probe matters to root alone, as the folder mode
        // serves other users.
        if (OperatingSystem.IsWindows() || Environment.UserName != "root")
        {
            return null;
        }

        // The process id keeps test runs that share a temp folder from using the same probe file.
        var probe = Path.Combine(Path.GetTempPath(), "corvel-chattr-" + Environment.ProcessId);
        File.WriteAllText(probe, "");
        try
        {
            using var process = Process.Start(new ProcessStartInfo("chattr", ["+i", probe]) { RedirectStandardError = true })!;
            // The error output is read to its end before the wait, so chattr cannot block on a
            // full pipe.
            process.StandardError.ReadToEnd();
            if (!process.WaitForExit(10_000) || process.ExitCode != 0)
            {
                return "root ignores a read-only folder, and this file system cannot make a file immutable";
            }

            // The flag has to come off before the finally block, where an immutable probe file
            // could not be deleted.
            Chattr("-i", probe);
            return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the program cannot be started.
            return "root ignores a read-only folder, and chattr is not installed";
        }
        finally
        {
            File.Delete(probe);
        }
    }

    private static void Chattr(string change, string file)
    {
        using var process = Process.Start(new ProcessStartInfo("chattr", [change, file]) { RedirectStandardError = true })!;
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(10_000), "chattr did not finish");
        Assert.True(process.ExitCode == 0, "chattr " + change + " failed: " + error);
    }

    /// <summary>
    /// Adds a body to the gated server and lists it in the server table. recordSize is separate
    /// from the body's length so that a record can promise less than is sent.
    /// </summary>
    private string GatedFile(GatedServer gated, string fileName, int length, ulong recordSize)
    {
        var name = Name(fileName);
        var body = new byte[length];
        // Seeding with the length makes the bytes the same on each run.
        new Random(length).NextBytes(body);
        gated.Add(fileName, body);
        VersionCDNModel.Instance.VersionDic[name] = new VersionFileEntity
        {
            AssetBundleName = name,
            MD5 = Convert.ToHexString(MD5.HashData(body)),
            Size = recordSize,
        };
        return name;
    }

    private void OnReport(int done, int need, ulong bytes, ulong total) => _reports.Add((done, need, bytes, total));

    private void OnComplete() => _completions++;

    /// <summary>
    /// Runs the action on each Dispose call and does not remember earlier ones, so an owner should
    /// dispose it once.
    /// </summary>
    private sealed class Undo(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    /// <summary>A theory that needs an undeletable file, skipped with the reason where none can be made.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    private sealed class UndeletableTheoryAttribute : TheoryAttribute
    {
        /// <summary>
        /// Static and lazy, so the probe and its chattr process run once and the theories share the
        /// result.
        /// </summary>
        private static readonly Lazy<string?> s_skip = new(ImmutableUnsupported);

        public UndeletableTheoryAttribute()
        {
            if (s_skip.Value is { } reason)
            {
                // A theory with a skip reason is reported as skipped with that text, so a machine
                // that cannot make the fault does not count as a failure.
                Skip = reason;
            }
        }
    }
}
