using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;
using Corvel.Launcher.Tests.Support;
using Corvel.Server;
using CorvelMain;

namespace Corvel.Launcher.Tests.Download;

/// <summary>
/// Whole launches against a real server, with kills, roll-backs, failed fetches and names in the way.
/// After each step every record of the writable table on disk names a regular file with its size and MD5.
/// </summary>
public sealed class SoundTableTests : DownloadTestBase, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly List<string> _snapshots = [];

    public SoundTableTests()
    {
        TestFolders.Reset();
    }

    private static string Writable => LauncherState.WritableRoot;

    public void Dispose()
    {
        VersionTableWriter.Observer = null;
        VersionLocalModel.Instance.DrainSaves(TimeSpan.FromSeconds(5));
        foreach (var snapshot in _snapshots)
        {
            Directory.Delete(snapshot, recursive: true);
        }

        TestFolders.Reset();
    }

    public enum Kill
    {
        AfterTheStalePass,
        WithTheFirstNewFileInPlace,
    }

    [Theory]
    [InlineData(Kill.AfterTheStalePass)]
    [InlineData(Kill.WithTheFirstNewFileInPlace)]
    public void KilledUpgradeThenRolledBackServerEndsWithExactFiles(Kill kill)
    {
        // The changed files keep their sizes: only their digests tell the versions apart.
        var old = Files(("a.bin", 2000, 1), ("b/c.bin", 3000, 2), ("d.bin", 1000, 3), ("keep.bin", 500, 4));
        var upgrade = Files(("a.bin", 2000, 11), ("b/c.bin", 3000, 12), ("keep.bin", 500, 4), ("new.bin", 700, 13));
        Serve("1.0", old);
        Assert.True(Launch());
        AssertExact(old);

        Serve("1.1", upgrade);
        string? snapshot = null;
        var armed = false;
        if (kill == Kill.WithTheFirstNewFileInPlace)
        {
            // On the writer's thread, just before the first table that lists a fetched file is written.
            VersionTableWriter.Observer = (what, _) =>
            {
                if (what == "table" && Volatile.Read(ref armed) && snapshot == null)
                {
                    snapshot = Snapshot();
                }
            };
        }

        Assert.True(Launch(atBegin: () =>
        {
            if (kill == Kill.AfterTheStalePass)
            {
                snapshot = Snapshot();
            }

            Volatile.Write(ref armed, true);
        }));
        VersionTableWriter.Observer = null;
        AssertExact(upgrade);
        Assert.NotNull(snapshot);

        // The kill: the writable folder as it stood then, and the server back at the old version.
        Restore(snapshot);
        AssertExact();
        Serve("1.0", old);
        Assert.True(Launch());
        AssertExact(old);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void KilledOrFailedFetchOfAListedFileLeavesItUnlisted(bool batch, bool killed)
    {
        var content = Files(("a.bin", 4000, 1), ("b.bin", 3000, 2));
        Serve("1.0", content);
        Assert.True(Launch());
        AssertExact(content);

        var a = Name("a.bin");
        var b = Name("b.bin");
        Server.Faults.Set(ServerPath(a), new FaultRule { FailStatus = 500 });
        using (var host = new LauncherHost())
        {
            var manager = MainEntry.Download!;
            var saves = CountTables();
            if (batch)
            {
                manager.BeginDownloadMulit(new LinkedList<string>([a, b]));
            }
            else
            {
                manager.BeginDownloadSingle(a);
            }

            // The listed files leave the saved table in one save, before the first of them is deleted.
            Assert.Equal(1, saves());

            VersionTableWriter.Observer = null;
            if (killed)
            {
                // A kill at this instant leaves the folder as it is now.
                AssertExact();
                return;
            }

            Assert.True(Pump(host, () => Errors.Any(e => e.Contains("下载失败", StringComparison.Ordinal)) && (!batch || Listed().ContainsKey(b))));
            // The first launch's fetch, then every try of this one.
            Assert.Equal(Settings.DownloadRetry + 2, Server.Requests.For(ServerPath(a)).Count);
        }

        VersionLocalModel.Instance.DrainSaves(TimeSpan.FromSeconds(5));
        AssertExact();
        Assert.DoesNotContain(a, Listed().Keys);

        Server.Faults.Clear();
        Assert.True(Launch());
        AssertExact(content);
    }

    public enum Damage
    {
        Deleted,
        Shortened,
        Lengthened,
        TurnedIntoAFolder,
    }

    [Theory]
    [InlineData(Damage.Deleted)]
    [InlineData(Damage.Shortened)]
    [InlineData(Damage.Lengthened)]
    [InlineData(Damage.TurnedIntoAFolder)]
    public void ListedFileThatIsMissingOrOfAnotherSizeIsFetchedAgain(Damage damage)
    {
        var content = Files(("a/x.bin", 4000, 1), ("b.bin", 3000, 2));
        Serve("1.0", content);
        Assert.True(Launch());
        AssertExact(content);

        // What an earlier build, a user or a disk may leave behind a table that still lists the file.
        var path = FinalPath(Name("a/x.bin"));
        switch (damage)
        {
            case Damage.Deleted:
                File.Delete(path);
                break;
            case Damage.Shortened:
                File.WriteAllBytes(path, content[Name("a/x.bin")][..100]);
                break;
            case Damage.Lengthened:
                File.AppendAllText(path, "more");
                break;
            case Damage.TurnedIntoAFolder:
                File.Delete(path);
                Directory.CreateDirectory(Path.Combine(path, "inner"));
                break;
        }

        Serve("1.0.1", content);
        Assert.True(Launch());
        AssertExact(content);
        Assert.Equal(2, Server.Requests.For(ServerPath(Name("a/x.bin"))).Count);
        Assert.Single(Server.Requests.For(ServerPath(Name("b.bin"))));
    }

    public enum NotAFile
    {
        Pipe,
        LinkToTheSameBytes,
    }

    [Theory]
    [InlineData(NotAFile.Pipe)]
    [InlineData(NotAFile.LinkToTheSameBytes)]
    public void ListedNameThatIsNoRegularFileOfItsOwnIsFetchedAgain(NotAFile kind)
    {
        // The entry keeps the record's size: a pipe at a listed empty name, and a link whose own length,
        // that of its target's path, is the listed file's length too.
        var elsewhere = Path.Combine(ContentRoot, "elsewhere.bin");
        var content = Files(("e.bin", 0, 1), ("l.bin", elsewhere.Length, 2));
        Serve("1.0", content);
        Assert.True(Launch());
        AssertExact(content);

        var name = Name(kind == NotAFile.Pipe ? "e.bin" : "l.bin");
        var path = FinalPath(name);
        File.Delete(path);
        if (kind == NotAFile.Pipe)
        {
            Assert.Equal(0, MakePipe(path, 0x1B6));
        }
        else
        {
            File.WriteAllBytes(elsewhere, content[name]);
            File.CreateSymbolicLink(path, elsewhere);
        }

        Serve("1.0.1", content);
        Assert.True(Launch());

        // Asked first: reading a pipe left listed would never end.
        Assert.Equal(2, Server.Requests.For(ServerPath(name)).Count);
        AssertExact(content);
        if (kind == NotAFile.LinkToTheSameBytes)
        {
            Assert.Equal(content[name], File.ReadAllBytes(elsewhere));
        }
    }

    public enum StaleFault
    {
        TableSave,
        DeleteOfADroppedFile,
        DeleteOfAChangedFile,
    }

    [Theory]
    [InlineData(StaleFault.TableSave)]
    [InlineData(StaleFault.DeleteOfADroppedFile)]
    [InlineData(StaleFault.DeleteOfAChangedFile)]
    public void FailingDiskInTheStalePassIsOneLineAndTheUpgradeCompletesOnceItClears(StaleFault fault)
    {
        var old = Files(("a.bin", 2000, 1), ("d.bin", 1000, 3), ("keep.bin", 500, 4));
        var upgrade = Files(("a.bin", 2000, 11), ("keep.bin", 500, 4), ("new.bin", 700, 13));
        Serve("1.0", old);
        Assert.True(Launch());
        AssertExact(old);
        var oldListing = Listed().Keys.ToArray();

        // A disk that refuses the table fails every write; a delete fails until tried three times.
        using var tableFault = new TableFault(on: fault == StaleFault.TableSave);
        var victim = FinalPath(Name(fault == StaleFault.DeleteOfADroppedFile ? "d.bin" : "a.bin"));
        var deletes = 0;
        var deletedEarly = false;
        if (fault != StaleFault.TableSave)
        {
            CheckVersionCtrl.DeleteFile = path =>
            {
                if (Path.GetFullPath(path) == Path.GetFullPath(victim) && ++deletes < 3)
                {
                    throw new IOException("Input/output error");
                }

                File.Delete(path);
            };
        }

        Serve("1.1", upgrade);
        var clock = Stopwatch.StartNew();
        try
        {
            Assert.True(Launch(atFrame: () =>
            {
                if (tableFault.IsOn && Errors.Count > 0)
                {
                    // The stale files stay while the saved table lists them; the disk clears a while later.
                    deletedEarly |= !File.Exists(FinalPath(Name("d.bin"))) || !File.Exists(FinalPath(Name("a.bin")));
                    deletedEarly |= !Listed().Keys.SequenceEqual(oldListing);
                    if (clock.Elapsed > TimeSpan.FromSeconds(2.5))
                    {
                        tableFault.Clear();
                    }
                }
            }));
        }
        finally
        {
            CheckVersionCtrl.DeleteFile = File.Delete;
        }

        AssertExact(upgrade);
        var error = Assert.Single(Errors);
        Assert.False(deletedEarly);
        switch (fault)
        {
            case StaleFault.TableSave:
                Assert.Contains("删除旧资源前保存可写区版本文件失败", error, StringComparison.Ordinal);
                break;
            case StaleFault.DeleteOfADroppedFile:
                // Unlisted, it harms nothing: the launch goes on without trying it again.
                Assert.Contains("旧资源删除失败", error, StringComparison.Ordinal);
                Assert.Equal(1, deletes);
                Assert.Equal(old[Name("d.bin")], File.ReadAllBytes(victim));
                break;
            case StaleFault.DeleteOfAChangedFile:
                // The first package fetches it again: it starts once the old bytes are gone.
                Assert.Contains("旧资源删除失败", error, StringComparison.Ordinal);
                Assert.Equal(3, deletes);
                break;
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakePipe([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [Fact]
    public void FileReplacedByAFolderAndFolderByAFileEndInExactFilesAndNoEmptyFolders()
    {
        var first = Files(("ff/a/b/c.bin", 1000, 1), ("ff/p", 900, 2), ("ff/gone/x/y.bin", 800, 3));
        var second = Files(("ff/a/b", 1100, 4), ("ff/p/q.bin", 1200, 5));
        Serve("1.0", first);
        Assert.True(Launch());
        AssertExact(first);

        Serve("2.0", second);
        Assert.True(Launch());
        AssertExact(second);
        Assert.True(File.Exists(FinalPath(Name("ff/a/b"))));

        // The stale pass removed the folders it emptied.
        Assert.False(Directory.Exists(FinalPath(Name("ff/gone"))));

        Serve("3.0", first);
        Assert.True(Launch());
        AssertExact(first);
    }

    public enum InTheWay
    {
        UnlistedFileWhereAFolderMustGo,
        UnlistedFolderWhereAFileMustGo,
        UnlistedFolderWhereATemporaryFileMustGo,
    }

    [Theory]
    [InlineData(InTheWay.UnlistedFileWhereAFolderMustGo)]
    [InlineData(InTheWay.UnlistedFolderWhereAFileMustGo)]
    [InlineData(InTheWay.UnlistedFolderWhereATemporaryFileMustGo)]
    public void WhatStandsInTheWayUnlistedIsRemoved(InTheWay way)
    {
        var content = Files(("w/p/q.bin", 1000, 1), ("w/r", 1200, 2));

        // Left by a launch killed after a rename its table never listed, or in the middle of a download.
        switch (way)
        {
            case InTheWay.UnlistedFileWhereAFolderMustGo:
                TestFolders.WriteFile(Writable, Name("w/p"), [1, 2, 3]);
                break;
            case InTheWay.UnlistedFolderWhereAFileMustGo:
                TestFolders.WriteFile(Writable, Name("w/r/s.bin.temp"), [1, 2, 3]);
                Preferences.SetString(Name("w/r/s.bin"), "0123456789ABCDEF0123456789ABCDEF");
                Preferences.Save();
                break;
            case InTheWay.UnlistedFolderWhereATemporaryFileMustGo:
                Directory.CreateDirectory(FinalPath(Name("w/r.temp/inner")));
                break;
        }

        Serve("1.0", content);
        Assert.True(Launch());
        AssertExact(content);
        Assert.Empty(Errors);
    }

    [Fact]
    public void MoveThatStillFailsIsOneFailedDownloadAndTheNextLaunchCompletes()
    {
        var content = Files(("m/slow.bin", 300_000, 1), ("m/quick.bin", 1000, 2));
        var slow = Name("m/slow.bin");
        Serve("1.0", content);
        Server.Faults.Set(ServerPath(slow), new FaultRule { BytesPerSecond = 1_000_000 });

        // A folder takes the final name while the body arrives; nothing the poll does may throw.
        var blocked = false;
        Assert.False(Launch(untilIncomplete: () =>
        {
            if (!blocked && File.Exists(TempPath(slow)))
            {
                blocked = true;
                Directory.CreateDirectory(Path.Combine(FinalPath(slow), "inner"));
            }

            return Errors.Count > 0 && Listed().ContainsKey(Name("m/quick.bin"));
        }));
        var error = Assert.Single(Errors);
        Assert.StartsWith("MainEntryLog==>下载失败", error, StringComparison.Ordinal);
        Assert.Contains("slow.bin", error, StringComparison.Ordinal);
        AssertExact();

        Assert.True(Launch());
        AssertExact(content);
    }

    [Fact]
    public void HeldFileThatANewRecordPutsInsideAnotherFileIsDroppedAndTheOtherFetched()
    {
        var inner = Name("a/b/c.bin");
        var outer = Name("a/b");
        var first = Files(("a/b/c.bin", 1000, 1));
        Serve("1.0", first);
        Assert.True(Launch());

        // A table naming both a file and a file inside it: only the outer one can be held.
        var both = new Dictionary<string, byte[]> { [outer] = Bytes(900, 2), [inner] = first[inner] };
        Serve("2.0", both);
        Assert.False(Launch(untilIncomplete: () => Errors.Count > 0 && Listed().ContainsKey(outer)));
        var error = Assert.Single(Errors);
        Assert.StartsWith("MainEntryLog==>拒绝下载=>" + LogText.Quote(inner), error, StringComparison.Ordinal);
        Assert.Equal(both[outer], File.ReadAllBytes(FinalPath(outer)));
        AssertExact();

        Serve("2.1", Files(("a/b", 900, 2)));
        Assert.True(Launch());
        AssertExact(Files(("a/b", 900, 2)));
    }

    [Fact]
    public void FolderHoldingAListedFileStaysInTheWayWithOneLine()
    {
        var inner = Name("a/b/c.bin");
        var outer = Name("a/b");
        var first = Files(("a/b/c.bin", 1000, 1));
        Serve("1.0", first);
        Assert.True(Launch());

        // Game code asks for a file whose name a listed file's folder holds.
        VersionCDNModel.Instance.VersionDic[outer] = TableWriter.Record(outer, "00112233445566778899AABBCCDDEEFF", 900);
        using (var host = new LauncherHost())
        {
            MainEntry.Download!.BeginDownloadSingle(outer);
            Pump(host, static () => false, seconds: 0.2);
        }

        var error = Assert.Single(Errors);
        Assert.StartsWith("MainEntryLog==>下载失败=>" + LogText.Quote(outer), error, StringComparison.Ordinal);
        Assert.Equal(first[inner], File.ReadAllBytes(FinalPath(inner)));
        Assert.Empty(Server.Requests.For(ServerPath(outer)));
        AssertExact(first);

        Assert.True(Launch());
        AssertExact(first);
    }

    [Theory]
    [InlineData("x/a.bin.temp")]
    [InlineData("x/a.bin.TEMP")]
    [InlineData("x/a.bin.temp/inner")]
    [InlineData("preferences.json")]
    [InlineData("preferences.json.tmp")]
    [InlineData("PREFERENCES.json")]
    [InlineData("VersionFile.bytes")]
    [InlineData("./VersionFile.bytes")]
    [InlineData("VersionFile.bytes.writing")]
    [InlineData("launcher.lock")]
    [InlineData("Reporter/2027.txt")]
    public void NameTheLauncherCannotTakeIsRefusedAloneWithOneLine(string refused)
    {
        // Top-level names, as the launcher's own files are.
        var good = ("x/a.bin", Bytes(1000, 1));
        Preferences.SetString("probe", "kept");
        Preferences.Save();
        ServeRaw("1.0", good, (refused, Bytes(600, 2)));

        Assert.False(Launch(untilIncomplete: () => Errors.Count > 0 && Listed().ContainsKey("x/a.bin")));
        var error = Assert.Single(Errors);
        Assert.StartsWith("MainEntryLog==>拒绝下载=>" + LogText.Quote(refused), error, StringComparison.Ordinal);
        Assert.All(Server.Requests.Snapshot(), r => Assert.Contains(r.Path, new[] { Version + "/Android/x/a.bin", Version + "/Android/" + MainConstDefine.VersionFileName }));
        Assert.Equal(Bytes(1000, 1), File.ReadAllBytes(Path.Combine(Writable, "x/a.bin")));
        Preferences.Reload();
        Assert.Equal("kept", Preferences.GetString("probe"));
        AssertExact();

        // Built again without it, the content completes.
        ServeRaw("1.1", good);
        Assert.True(Launch());
        AssertExact(new Dictionary<string, byte[]> { ["x/a.bin"] = good.Item2 });
    }

    /// <summary>The files of this test's folder: name, length and the seed of their bytes.</summary>
    private Dictionary<string, byte[]> Files(params (string Relative, int Length, int Seed)[] files) =>
        files.ToDictionary(f => Name(f.Relative), f => Bytes(f.Length, f.Seed), StringComparer.Ordinal);

    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private void ServeRaw(string version, params (string Name, byte[] Bytes)[] files) =>
        Serve(version, files.ToDictionary(f => f.Name, f => f.Bytes, StringComparer.Ordinal));

    /// <summary>Makes the server's content exactly <paramref name="files"/>, each one of the first package, under the table version <paramref name="version"/>.</summary>
    private void Serve(string version, Dictionary<string, byte[]> files)
    {
        var folder = Path.Combine(ContentRoot, Version, "Android");
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        var records = new List<VersionFileEntity>();
        foreach (var (name, bytes) in files)
        {
            // A name the launcher refuses may still be a file on the server, unless it lies inside an earlier one.
            var path = Path.GetFullPath(Path.Combine(folder, name));
            var parent = Path.GetDirectoryName(path)!;
            if (!Path.GetFileName(path).Equals(MainConstDefine.VersionFileName, StringComparison.Ordinal) && !File.Exists(parent))
            {
                Directory.CreateDirectory(parent);
                File.WriteAllBytes(path, bytes);
            }

            records.Add(TableWriter.Record(name, Convert.ToHexString(MD5.HashData(bytes)), (ulong)bytes.Length, first: true));
        }

        File.WriteAllBytes(Path.Combine(folder, MainConstDefine.VersionFileName), TableWriter.Table(version, [.. records]));
    }

    /// <summary>One launch as a new process makes it: the tables read from disk, the check run until it hands over.</summary>
    /// <param name="atBegin">Runs when the batch is about to start, right after the stale pass.</param>
    /// <param name="untilIncomplete">For a launch that cannot complete: polled each frame, it ends the launch once true.</param>
    /// <param name="atFrame">Runs once each frame, for faults that clear in their own time.</param>
    /// <returns>Whether the check handed over.</returns>
    private bool Launch(Action? atBegin = null, Func<bool>? untilIncomplete = null, Action? atFrame = null)
    {
        VersionCDNModel.Instance.VersionDic = VersionTable.NewMap();
        VersionLocalModel.Instance.VersionDic = VersionTable.NewMap();
        VersionStreamingModel.Instance.VersionDic = VersionTable.NewMap();
        Preferences.Reload();
        var check = CheckVersionCtrl.Instance;
        var begin = () => atBegin?.Invoke();
        var handedOver = false;
        using (var host = new LauncherHost())
        {
            var init = check.Init();
            Assert.True(host.RunUntil(() => init.IsCompleted), "the tables were not read");
            init.GetAwaiter().GetResult();

            // The launch road empties both local versions before the check.
            VersionLocalModel.Instance.SetAssetVersion("");
            VersionStreamingModel.Instance.AssetVersion = "";
            check.CheckVersionBeginDownload += begin;
            try
            {
                check.CheckVersionChange(() => handedOver = true);
                var ended = Pump(host, () =>
                {
                    atFrame?.Invoke();
                    return handedOver || (untilIncomplete?.Invoke() ?? false);
                });
                Assert.True(ended, "the launch neither handed over nor reached its end");
            }
            finally
            {
                check.CheckVersionBeginDownload -= begin;
            }
        }

        Assert.True(VersionLocalModel.Instance.DrainSaves(TimeSpan.FromSeconds(5)), "the table saves did not end");
        Preferences.Save();
        return handedOver;
    }

    /// <summary>Runs frames and the download manager until <paramref name="done"/> holds, for <paramref name="seconds"/> at most.</summary>
    private static bool Pump(LauncherHost host, Func<bool> done, double? seconds = null)
    {
        host.Enter();
        var patience = seconds is { } s ? TimeSpan.FromSeconds(s) : Patience;
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < 10_000_000 && clock.Elapsed < patience; frame++)
        {
            if (done())
            {
                return true;
            }

            host.Loop.RunFrame();
            MainEntry.Download!.OnUpdate();
            if (frame % 64 == 63)
            {
                Thread.Sleep(1);
            }
        }

        return done();
    }

    /// <summary>Counts the tables written from now on.</summary>
    private static Func<int> CountTables()
    {
        var count = 0;
        VersionTableWriter.Observer = (what, _) =>
        {
            if (what == "table")
            {
                Interlocked.Increment(ref count);
            }
        };
        return () => Volatile.Read(ref count);
    }

    /// <summary>The writable table on disk; empty when there is none.</summary>
    private static OrderedDictionary<string, VersionFileEntity> Listed()
    {
        var path = MainConstDefine.LocalVersionFilePath;
        return File.Exists(path)
            ? File.ReadAllText(path).ToObject<OrderedDictionary<string, VersionFileEntity>>() ?? VersionTable.NewMap()
            : VersionTable.NewMap();
    }

    /// <summary>Every record of the table on disk names a regular file with its size and MD5; with <paramref name="complete"/>, the table lists exactly those files.</summary>
    private void AssertExact(Dictionary<string, byte[]>? complete = null)
    {
        var listed = Listed();
        foreach (var (name, record) in listed)
        {
            var file = new FileInfo(Path.Combine(Writable, name));
            Assert.True(file.Exists && file.LinkTarget == null, name + " is listed but is no regular file");
            Assert.Equal(record.Size, (ulong)file.Length);
            Assert.Equal(record.MD5, Convert.ToHexString(MD5.HashData(File.ReadAllBytes(file.FullName))));
        }

        if (complete != null)
        {
            Assert.Equal(complete.Keys.Order(StringComparer.Ordinal), listed.Keys.Order(StringComparer.Ordinal));
            foreach (var (name, bytes) in complete)
            {
                Assert.Equal(Convert.ToHexString(MD5.HashData(bytes)), listed[name].MD5);

                // A fetch of a file no longer served may leave its temporary file; a listed one leaves none.
                Assert.False(File.Exists(Path.Combine(Writable, name + ".temp")), name + " has a temporary file left");
            }
        }
    }

    /// <summary>A copy of the writable folder as it stands; entries that vanish while it is taken are left out, as a kill then would leave them.</summary>
    private string Snapshot()
    {
        var copy = Directory.CreateTempSubdirectory("corvel-kill-").FullName;
        lock (_snapshots)
        {
            _snapshots.Add(copy);
        }

        CopyTree(Writable, copy);
        return copy;
    }

    private static void Restore(string snapshot)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(Writable))
        {
            if (Directory.Exists(entry))
            {
                Directory.Delete(entry, recursive: true);
            }
            else
            {
                File.Delete(entry);
            }
        }

        CopyTree(snapshot, Writable);
        Preferences.Reload();
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var folder in Directory.EnumerateDirectories(from))
        {
            var target = Path.Combine(to, Path.GetFileName(folder));
            Directory.CreateDirectory(target);
            try
            {
                CopyTree(folder, target);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }

        foreach (var file in Directory.EnumerateFiles(from))
        {
            try
            {
                File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
            }
            catch (FileNotFoundException)
            {
            }
        }
    }
}
