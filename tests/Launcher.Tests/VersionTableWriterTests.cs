using System.Diagnostics;
using System.Security.Cryptography;
using CorvelMain;

namespace Corvel.Launcher.Tests;

public sealed class VersionTableWriterTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly ManualResetEventSlim _flushing = new();
    private readonly ManualResetEventSlim _release = new();

    public void Dispose()
    {
        _release.Set();
        VersionTableWriter.Observer = null;
        _flushing.Dispose();
        _release.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// A listed file is deleted, or replaced by a folder, while its flush runs, and the flush fails. A table
    /// saved meanwhile without it drops it; otherwise it is lost: left out, and the writer goes on.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void ListedFileGoneAtItsFlushIsDroppedOrLostAndLaterTablesAreWritten(bool unlistedMeanwhile, bool folder)
    {
        var tablePath = _temp.File("VersionFile.bytes");
        var kept = Put("k.bin", 100);
        var gone = Put("g.bin", 200);
        var struck = 0;
        VersionTableWriter.Observer = (what, path) =>
        {
            if (what == "file" && path == gone.Path && Interlocked.Exchange(ref struck, 1) == 0)
            {
                File.Delete(gone.Path);
                if (folder)
                {
                    Directory.CreateDirectory(Path.Combine(gone.Path, "inner"));
                }

                _flushing.Set();
                _release.Wait(TimeSpan.FromSeconds(10));
                throw new IOException("The flush failed.");
            }
        };
        var writer = new VersionTableWriter(tablePath);
        writer.SaveAndWait(Table(kept.Record));

        var listing = writer.Save(Table(kept.Record, gone.Record), gone.Record.AssetBundleName, gone.Path, gone.Record.MD5);
        Assert.True(_flushing.Wait(TimeSpan.FromSeconds(10)), "the flush did not start");
        if (unlistedMeanwhile)
        {
            // What a re-fetch does before it deletes the file: an awaited save without it.
            writer.SaveAndWait(Table(kept.Record));
        }

        _release.Set();
        Assert.True(writer.Drain(TimeSpan.FromSeconds(10)), "the writer did not settle");
        Assert.Equal(["k.bin"], Listed(tablePath));
        Assert.Equal(!unlistedMeanwhile, writer.IsLost(listing));
        Assert.Equal(unlistedMeanwhile, writer.IsSaved(listing, raiseFailure: true));

        // Nothing wedges: the next table is written, with a file fetched again under the same name.
        if (folder)
        {
            Directory.Delete(gone.Path, recursive: true);
        }

        gone = Put("g.bin", 300);
        var again = writer.Save(Table(kept.Record, gone.Record), gone.Record.AssetBundleName, gone.Path, gone.Record.MD5);
        Assert.True(Until(() => writer.IsSaved(again, raiseFailure: true)), "the later table was not saved");
        Assert.Equal(["k.bin", "g.bin"], Listed(tablePath));
        Assert.False(writer.IsLost(again));
    }

    private (string Path, VersionFileEntity Record) Put(string name, int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        var path = Path.GetFullPath(_temp.File(name));
        File.WriteAllBytes(path, bytes);
        return (path, new VersionFileEntity { AssetBundleName = name, MD5 = Convert.ToHexString(MD5.HashData(bytes)), Size = (ulong)length });
    }

    /// <summary>A folder planted at the table or at its write temporary would fail every write for good; it goes, links inside it not followed.</summary>
    [Theory]
    [InlineData(".writing")]
    [InlineData("")] // the table's own name: one line says the folder went
    public void AFolderAtTheTableOrItsTemporaryIsRemovedAndTheTableWritten(string suffix)
    {
        var tablePath = _temp.File("VersionFile.bytes");
        var outside = _temp.Write("outside/kept", "kept");
        _temp.Write("VersionFile.bytes" + suffix + "/inner/junk", "planted");
        Directory.CreateSymbolicLink(_temp.File("VersionFile.bytes" + suffix + "/out"), Path.GetDirectoryName(outside)!);
        var kept = Put("k.bin", 100);
        using var log = new LogCapture();

        new VersionTableWriter(tablePath).SaveAndWait(Table(kept.Record));
        Corvel.Engine.Logging.Log.DeliverPending();

        Assert.Equal(["k.bin"], Listed(tablePath));
        Assert.False(Path.Exists(tablePath + ".writing"));
        Assert.Equal("kept", File.ReadAllText(outside));
        Assert.Equal(suffix == "" ? ["MainEntryLog==>A folder stood at the writable version file and was removed: " + tablePath] : [], log.Messages.Select(m => m.Text));
        Assert.Equal(suffix == "" ? 1 : 0, log.Warnings.Count);
    }

    private static OrderedDictionary<string, VersionFileEntity> Table(params VersionFileEntity[] records)
    {
        var table = VersionTable.NewMap();
        foreach (var record in records)
        {
            table[record.AssetBundleName!] = record;
        }

        return table;
    }

    private static string[] Listed(string path) =>
        [.. File.ReadAllText(path).ToObject<OrderedDictionary<string, VersionFileEntity>>()!.Keys];

    private static bool Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return condition();
    }
}
