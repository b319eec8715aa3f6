/*
 * Checks what a quit does with a version table write that is still pending. Each test blocks the
 * table write through the static VersionTableWriter.Observer, downloads one file until it stands
 * at its final path, then requests a quit and runs one frame. The first expects the table to list
 * the file afterwards, the second that the wait ends even when the disk does not answer.
 */
using System.Diagnostics;
using Corvel.Launcher.Tests.Download;
using Corvel.Launcher.Tests.Support;
using CorvelMain;
using Newtonsoft.Json.Linq;

namespace Corvel.Launcher.Tests;

public sealed class MainEntryQuitTests : DownloadTestBase
{
    [Fact]
    public void AFileFinishedJustBeforeTheQuitIsListedAfterIt()
    {
        var name = Name("quit/last.ab");
        var (record, _) = AddFile(name, 50_000);

        // A slow disk: each table write takes far longer than a quit that does not wait for it.
        VersionTableWriter.Observer = static (kind, _) =>
        {
            if (kind == "table")
            {
                Thread.Sleep(500);
            }
        };
        try
        {
            using var host = new LauncherHost();
            var routine = DownloadRoutine.Create();
            routine.BeginDownload(name, record, null, null);
            Assert.True(Pump(host.Loop, routine.OnUpdate, () => File.Exists(FinalPath(name))));
            // The bundle is in place but its record is not on disk yet, so a listing found after
            // the quit must come from the quit's own wait.
            Assert.False(Listed(name));

            host.Loop.RequestQuit();
            host.Loop.RunFrame();

            Assert.True(host.Loop.HasQuit);
            Assert.True(Listed(name));
        }
        finally
        {
            VersionTableWriter.Observer = null;
        }
    }

    [Fact]
    public void AQuitWaitsForAStuckTableWriteOnlyABoundedTime()
    {
        var name = Name("quit/stuck.ab");
        var (record, _) = AddFile(name, 20_000);
        using var disk = new ManualResetEventSlim();
        VersionTableWriter.Observer = (kind, _) =>
        {
            if (kind == "table")
            {
                disk.Wait(TimeSpan.FromSeconds(12));
            }
        };
        try
        {
            using var host = new LauncherHost();
            var routine = DownloadRoutine.Create();
            routine.BeginDownload(name, record, null, null);
            Assert.True(Pump(host.Loop, routine.OnUpdate, () => File.Exists(FinalPath(name))));

            var clock = Stopwatch.StartNew();
            host.Loop.RequestQuit();
            host.Loop.RunFrame();

            Assert.True(host.Loop.HasQuit);
            // At least 1 s shows that the quit did wait; at most 8 s, below the 12 s the observer
            // can hold the write, shows that it gave up by itself.
            Assert.InRange(clock.Elapsed.TotalSeconds, 1, 8);
            Assert.Contains(Warnings, m => m.StartsWith("MainEntryLog==>退出时可写版本表未保存完毕", StringComparison.Ordinal));
        }
        finally
        {
            disk.Set();
            VersionTableWriter.Observer = null;
        }

        // The write goes on once the disk answers; later tests find the table as it then is.
        Assert.True(VersionLocalModel.Instance.DrainSaves(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Reads the file on disk, not the model in memory, which could already hold the record; a
    /// missing file counts as not listed.
    /// </summary>
    private static bool Listed(string name) =>
        File.Exists(MainConstDefine.LocalVersionFilePath) && JObject.Parse(File.ReadAllText(MainConstDefine.LocalVersionFilePath)).ContainsKey(name);
}
