using System.Diagnostics;
using System.Security.Cryptography;
using CorvelMain;
using Newtonsoft.Json.Linq;

namespace Corvel.Launcher.Tests.Download;

/// <summary>The table writer on its own, with faults injected through its observer: a throwing "file" event is a failed flush, a throwing "table" event a failed write.</summary>
public sealed class VersionTableWriterFaultTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new();
    private readonly List<(string Kind, string Value, bool Failed)> _events = [];
    private readonly VersionTableWriter _writer;

    // Called on the writer's threads before each event is recorded; true makes the event fail.
    private Func<string, string, bool>? _fault;

    public VersionTableWriterFaultTests()
    {
        TablePath = _folder.File("VersionFile.json");
        _writer = new VersionTableWriter(TablePath);
        VersionTableWriter.Observer = OnEvent;
    }

    private string TablePath { get; }

    public void Dispose()
    {
        VersionTableWriter.Observer = null;
        _folder.Dispose();
    }

    [Fact]
    public void WaitedSaveRaisesAFailedWriteAndWritesOnceTheFaultClears()
    {
        _fault = (kind, _) => kind == "table";
        var table = Table(("a.ab", "AA"));

        var failed = Run(() => _writer.SaveAndWait(table));

        Assert.True(failed.Returned, "a failed write kept the waited save waiting");
        Assert.IsType<IOException>(failed.Error);
        Assert.False(File.Exists(TablePath));

        _fault = null;
        Assert.Equal((true, null), Run(() => _writer.SaveAndWait(Table(("a.ab", "AA"), ("b.ab", "BB")))));
        Assert.Equal(["a.ab", "b.ab"], Saved().Properties().Select(p => p.Name));
    }

    /// <summary>
    /// The newest table's write fails just before a drain, as at a quit, where no frame polls the writer.
    /// The drain writes it again at the retry pace; a fault lasting past its bound ends it unsaved.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(int.MaxValue, false)]
    public void DrainWritesAFailedNewestTableAgainAtTheRetryPaceWithinItsBound(int failures, bool saved)
    {
        _fault = (kind, _) => kind == "table" && Count("table", null) < failures;
        _writer.Save(Table(("a.ab", "AA")));
        Assert.True(Eventually(() => Count("table", null) == 1));

        var drained = _writer.Drain(TimeSpan.FromSeconds(3.5));

        Assert.Equal(saved, drained);
        Assert.Equal(saved, File.Exists(TablePath));
        var writes = Count("table", null);
        if (saved)
        {
            Assert.Equal(failures + 1, writes);
            Assert.Equal(["a.ab"], Saved().Properties().Select(p => p.Name));
        }
        else
        {
            // Once a second, not as fast as the drain can loop.
            Assert.InRange(writes, 2, 5);
        }
    }

    /// <summary>One failed write covering the tickets of several waiting files is raised once; the next failure once again.</summary>
    [Fact]
    public void AFailedWriteIsRaisedOnceForAllTheTicketsItCovers()
    {
        using var hold = new ManualResetEventSlim();
        HoldFirstTable(hold);
        _fault = (kind, _) => kind == "table" && Count("table", null) > 0;
        _writer.Save(Table());
        Assert.True(Eventually(() => Count("table", null) == 1));

        // Both wait behind the held write, so one write of the newer table covers the two.
        var first = _writer.Save(Table(("a.ab", "AA")));
        var second = _writer.Save(Table(("a.ab", "AA"), ("b.ab", "BB")));
        hold.Set();

        Assert.True(Eventually(() => Raises(first)));
        Assert.False(Raises(second));
        Assert.False(Raises(first));
        Assert.Equal(2, Count("table", null));

        // The polls start the write again a second later; its failure is a new one.
        Assert.True(Eventually(() => Raises(second)));
        Assert.Equal(3, Count("table", null));
        Assert.False(Raises(first));
    }

    [Fact]
    public void FileWhoseFlushFailedIsWrittenAgainAndFlushedBeforeTheTableListsIt()
    {
        var (path, digest) = WriteFile("a.ab", seed: 1);
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        _fault = (kind, value) =>
        {
            if (kind != "file" || value != path || Count("file", path) > 0)
            {
                return false;
            }

            // Only a write after the failure reaches the disk; the time shows whether one came.
            File.SetLastWriteTimeUtc(path, old);
            return true;
        };

        var ticket = _writer.Save(Table(("a.ab", digest)), "a.ab", path, digest);

        Assert.True(Eventually(() => _writer.IsSaved(ticket, raiseFailure: true)));
        var events = Snapshot();
        var table = events.FindIndex(e => e.Kind == "table");
        Assert.Equal([true, false], events.Where(e => e.Kind == "file").Select(e => e.Failed));
        Assert.True(events.FindIndex(e => e.Kind == "file" && !e.Failed) < table, "the table was written before the second flush");
        Assert.True(File.GetLastWriteTimeUtc(path) > old.AddYears(1), "the bytes were not written again");
        Assert.Equal(digest, (string?)Saved()["a.ab"]!["MD5"]);
    }

    [Fact]
    public void EveryFileWhoseFlushFailedIsFlushedAgainBeforeTheOneTableListingThem()
    {
        var a = WriteFile("a.ab", seed: 1);
        var b = WriteFile("b.ab", seed: 2);
        using var hold = new ManualResetEventSlim();
        HoldFirstTable(hold);
        _fault = (kind, value) => kind == "file" && Count("file", value) == 0;

        _writer.Save(Table());
        Assert.True(Eventually(() => Count("table", null) == 1));
        _writer.Save(Table(("a.ab", a.Digest)), "a.ab", a.Path, a.Digest);
        var ticket = _writer.Save(Table(("a.ab", a.Digest), ("b.ab", b.Digest)), "b.ab", b.Path, b.Digest);
        Assert.True(Eventually(() => Count("file", a.Path) == 1 && Count("file", b.Path) == 1));
        hold.Set();

        Assert.True(Eventually(() => _writer.IsSaved(ticket, raiseFailure: true)));
        var events = Snapshot();
        var listing = events.FindIndex(e => e.Kind == "table" && e.Value.Contains("b.ab", StringComparison.Ordinal));
        Assert.Equal(2, events.Count(e => e.Kind == "table"));
        foreach (var path in new[] { a.Path, b.Path })
        {
            var flushed = events.FindIndex(e => e.Kind == "file" && e.Value == path && !e.Failed);
            Assert.True(flushed >= 0 && flushed < listing, $"{path} was flushed at {flushed}, the table listing it written at {listing}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FileFetchedAgainWhileItsEarlierFlushIsPendingIsListedWithItsNewBytes(bool waitedUnlisting)
    {
        var (path, first) = WriteFile("a.ab", seed: 1);
        using var hold = new ManualResetEventSlim();
        using var flushing = new ManualResetEventSlim();
        var calls = 0;
        long earlier = 0;
        var lostSeen = false;
        _fault = (kind, value) =>
        {
            if (kind == "table" && Volatile.Read(ref earlier) != 0)
            {
                // What the routine that saved the first bytes would see were it polled during this write.
                lostSeen |= _writer.IsLost(Volatile.Read(ref earlier));
            }

            if (kind != "file" || value != path || Interlocked.Increment(ref calls) > 1)
            {
                return false;
            }

            // The first flush is still running when the file is fetched again, and then fails.
            flushing.Set();
            hold.Wait(Patience);
            return true;
        };

        Volatile.Write(ref earlier, _writer.Save(Table(("a.ab", first)), "a.ab", path, first));
        Assert.True(flushing.Wait(Patience));

        // The fetch again: the file leaves the table, is deleted, and comes back with other bytes. A waited
        // save drops the earlier table's write; a save in the background lets it be written first.
        if (waitedUnlisting)
        {
            Assert.Equal((true, null), Run(() => _writer.SaveAndWait(Table())));
        }
        else
        {
            _writer.Save(Table());
        }

        File.Delete(path);
        var (_, second) = WriteFile("a.ab", seed: 2);
        var again = _writer.Save(Table(("a.ab", second)), "a.ab", path, second);
        hold.Set();

        Assert.True(Eventually(() => _writer.IsSaved(again, raiseFailure: true)));
        Assert.False(_writer.IsLost(again));
        Assert.Equal(second, (string?)Saved()["a.ab"]?["MD5"]);
        if (waitedUnlisting)
        {
            // No table listed the first bytes: their save stands, and nothing is fetched a third time.
            Assert.False(lostSeen);
            Assert.False(_writer.IsLost(earlier));
            Assert.True(_writer.IsSaved(earlier, raiseFailure: true));
        }
    }

    [Fact]
    public void WaitedSaveDoesNotWaitForAnotherFilesFlushWhichALaterWriteLists()
    {
        var (path, digest) = WriteFile("a.ab", seed: 1);
        using var hold = new ManualResetEventSlim();
        _fault = (kind, value) =>
        {
            if (kind == "file" && value == path)
            {
                hold.Wait(Patience);
            }

            return false;
        };

        var pending = _writer.Save(Table(("a.ab", digest)), "a.ab", path, digest);
        try
        {
            Assert.Equal((true, null), Run(() => _writer.SaveAndWait(Table(("a.ab", digest), ("b.ab", "BB")))));
            Assert.Equal(["b.ab"], Saved().Properties().Select(p => p.Name));
            Assert.False(_writer.IsSaved(pending, raiseFailure: true));
        }
        finally
        {
            hold.Set();
        }

        Assert.True(Eventually(() => _writer.IsSaved(pending, raiseFailure: true)));
        Assert.Equal(["a.ab", "b.ab"], Saved().Properties().Select(p => p.Name));
    }

    [Fact]
    public void TablesAreWrittenOneAtATimeAndTheNewestLast()
    {
        var writing = 0;
        using var overlap = new ManualResetEventSlim();
        _fault = (kind, _) =>
        {
            if (kind == "table")
            {
                if (Interlocked.Increment(ref writing) > 1)
                {
                    overlap.Set();
                }

                // Each write stays open a moment, so a second writer would overlap it.
                overlap.Wait(TimeSpan.FromMilliseconds(1));
                Interlocked.Decrement(ref writing);
            }

            return false;
        };

        // Saves come faster than tables are made and written: a worker started for each would overlap another.
        var clock = Stopwatch.StartNew();
        long last = 0;
        var newest = "";
        for (var i = 0; i < 1_000_000 && Count("table", null) < 200 && clock.Elapsed < Patience && !overlap.IsSet; i++)
        {
            newest = "n" + i;
            last = _writer.Save(Table(("a.ab", "AA"), (newest, "NN")));
            Thread.SpinWait(20);
        }

        Assert.True(Eventually(() => _writer.IsSaved(last, raiseFailure: true)));
        Assert.False(overlap.IsSet, "two tables were written at once");
        Assert.True(Saved().ContainsKey(newest));
    }

    [Fact]
    public void FolderFlushesLeaveNoDescriptorOpen()
    {
        var before = OpenDescriptors();

        for (var i = 0; i < 1000; i++)
        {
            DiskFlush.Folder(_folder.Path);
        }

        // Other threads of the runner may open a few meanwhile; a leak would be one per call.
        Assert.InRange(OpenDescriptors() - before, -100, 100);
    }

    /// <summary>Runs the call on a thread of its own: whether it returned in time, and what it raised.</summary>
    private static (bool Returned, Exception? Error) Run(Action call)
    {
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                call();
            }
            catch (Exception ex)
            {
                error = ex;
            }
        })
        { IsBackground = true };
        thread.Start();
        var returned = thread.Join(Patience);
        return (returned, error);
    }

    private static void SpinUntil(long timestamp)
    {
        while (Stopwatch.GetTimestamp() < timestamp)
        {
            Thread.SpinWait(100);
        }
    }

    private bool Raises(long ticket)
    {
        try
        {
            Assert.False(_writer.IsSaved(ticket, raiseFailure: true));
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static int OpenDescriptors() => Directory.GetFileSystemEntries("/proc/self/fd").Length;

    private static OrderedDictionary<string, VersionFileEntity> Table(params (string Name, string Digest)[] files)
    {
        var table = new OrderedDictionary<string, VersionFileEntity>(StringComparer.Ordinal);
        foreach (var (name, digest) in files)
        {
            table[name] = new VersionFileEntity { AssetBundleName = name, MD5 = digest, Size = 1 };
        }

        return table;
    }

    private static bool Eventually(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience)
            {
                return false;
            }

            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Makes the first table write wait, before it is recorded, until <paramref name="hold"/> is set.</summary>
    private void HoldFirstTable(ManualResetEventSlim hold)
    {
        var first = 0;
        VersionTableWriter.Observer = (kind, value) =>
        {
            if (kind == "table" && Interlocked.Exchange(ref first, 1) == 0)
            {
                OnEvent(kind, value);
                hold.Wait(Patience);
                return;
            }

            OnEvent(kind, value);
        };
    }

    private (string Path, string Digest) WriteFile(string name, int seed)
    {
        var bytes = new byte[20_000];
        new Random(seed).NextBytes(bytes);
        var path = _folder.File(name);
        File.WriteAllBytes(path, bytes);
        return (Path.GetFullPath(path), Convert.ToHexString(MD5.HashData(bytes)));
    }

    private JObject Saved() => JObject.Parse(File.ReadAllText(TablePath));

    private List<(string Kind, string Value, bool Failed)> Snapshot()
    {
        lock (_events)
        {
            return [.. _events];
        }
    }

    private int Count(string kind, string? value)
    {
        lock (_events)
        {
            return _events.Count(e => e.Kind == kind && (value == null || e.Value == value));
        }
    }

    private void OnEvent(string kind, string value)
    {
        var failed = _fault?.Invoke(kind, value) ?? false;
        lock (_events)
        {
            _events.Add((kind, value, failed));
        }

        if (failed)
        {
            throw new IOException("Injected failure of a " + kind + " event.");
        }
    }
}
