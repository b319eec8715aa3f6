/*
 * Starts real player processes against a local demo server and checks what they leave in their
 * writable folder. A test first prepares the folder or slows a download, then starts a player and
 * waits for a line on its error stream or for a condition seen from outside. It ends the player by
 * signal or kill, and reads the folder after the exit, when nothing is being written any more. The
 * cases cover two launchers on one folder, a killed launcher, links, folders and pipes planted at
 * the player's own file names, and a signal during a table write.
 */
using System.Runtime.InteropServices;
using Corvel.Engine.Storage;
using Corvel.Server;

namespace Corvel.Player.Tests.EndToEnd;

/// <summary>The player's hold on its writable folder, its write temporaries and its quit on a termination signal, each run as a child process.</summary>
public sealed class WritableFolderTests
{
    private const string TableName = "VersionFile.bytes";

    /// <summary>
    /// Matched as a prefix, since the rest of the line is left open. Once it appears the game is
    /// running and the player can be told to quit.
    /// </summary>
    private const string Ready = "[Log] DemoGame 1.1.0 ready: ";

    /// <summary>
    /// Has to outlast the slowest launch here, the one whose table alone takes about twelve
    /// seconds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    [Fact]
    public async Task ASecondLauncherOnAFolderInUseSaysSoInOneLineAndTouchesNothingWhileAnotherFolderRunsBeside()
    {
        await using var server = await DemoServer.StartAsync();
        using var data = new TempFolder();
        using var beside = new TempFolder();

        // The first launcher waits about twelve seconds for the table, holding its folder still meanwhile.
        server.Server.Faults.Set(DemoServer.ContentPath(TableName), new FaultRule { Times = 1, BytesPerSecond = 20 });
        using var first = RunningPlayer.Start("--headless", "--version-service", server.Url, "--data", data.Path);
        // Once the table request has reached the server, the first launcher is in its slow wait.
        // Only then are the folder and the request count recorded, so that a later difference can
        // be put down to the second launcher.
        await WaitAsync(() => server.RequestsOf(TableName).Length == 1, first);
        var before = data.Snapshot();
        var requests = server.Server.Requests.Snapshot().Count;

        // Also with the runtime's own file locking turned off, which an installation may do.
        foreach (var locking in new[] { null, "1" })
        {
            // The null of the first pass removes the variable, giving the runtime's default
            // locking; the "1" of the second pass turns that locking off. The refusal must be the
            // same in both.
            var environment = new Dictionary<string, string?> { ["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = locking };
            var (code, output, errors) = await PlayerProcess.RunAsync(environment, "--headless", "--frames", "1", "--version-service", server.Url, "--data", data.Path);

            Assert.Equal(1, code);
            Assert.Equal($"Corvel.Player: the data folder \"{data.Path}\" is in use by another launcher{Environment.NewLine}", errors);
            Assert.Equal("", output);
            Assert.Equal(before, data.Snapshot());
            Assert.Equal(requests, server.Server.Requests.Snapshot().Count);
            // The refusals prove something only while the first launcher is still alive and
            // holding the folder.
            Assert.False(first.HasExited);
        }

        // Another folder is another launcher's, at the same time as the first.
        using var other = RunningPlayer.Start("--headless", "--version-service", server.Url, "--data", beside.Path);
        await other.WaitForErrorLineAsync(l => l.StartsWith(Ready, StringComparison.Ordinal), Patience);
        await first.WaitForErrorLineAsync(l => l.StartsWith(Ready, StringComparison.Ordinal), Patience);
        Assert.False(other.HasExited);

        foreach (var (player, folder) in new[] { (first, data), (other, beside) })
        {
            player.SendTerminate();
            // Exit code 0 shows an orderly quit rather than death by the signal. The folder is
            // checked after it, because a table save may still be pending while the player runs.
            Assert.Equal(0, await player.WaitForExitAsync(TimeSpan.FromSeconds(15)));
            WritableArea.AssertFinished(folder.Path);
        }
    }

    [Fact]
    public async Task AKilledLaunchersFolderIsFreeForTheNextWhichCompletesIt()
    {
        await using var server = await DemoServer.StartAsync();
        using var data = new TempFolder();
        const string art = "game/download/demo/art.assetbundle";
        // A quarter of the file's size per second stretches this download to about four seconds,
        // long enough to catch it half done.
        server.Server.Faults.Set(DemoServer.ContentPath(art), new FaultRule { Times = 1, BytesPerSecond = (long)DemoServer.Table()[art].Size / 4 });

        using (var killed = RunningPlayer.Start("--headless", "--version-service", server.Url, "--data", data.Path))
        {
            // TempLength is null until the temporary file exists, and null > 0 is false, so a
            // missing file and an empty one both keep the wait going.
            await WaitAsync(() => WritableArea.TempLength(data.Path, art) > 0, killed);
            killed.KillNow();
            // The next launcher starts after this exit, so it meets a folder whose holder is gone
            // but whose partial download remains.
            Assert.NotEqual(0, await killed.WaitForExitAsync(TimeSpan.FromSeconds(10)));
        }

        using var next = RunningPlayer.Start("--headless", "--version-service", server.Url, "--data", data.Path);
        await next.WaitForErrorLineAsync(l => l.StartsWith(Ready, StringComparison.Ordinal), Patience);
        next.SendTerminate();

        Assert.Equal(0, await next.WaitForExitAsync(TimeSpan.FromSeconds(15)));
        WritableArea.AssertFinished(data.Path);
    }

    [Theory]
    [InlineData(TableName + ".writing")]
    [InlineData("preferences.json.tmp")]
    public async Task ALinkPlantedAtAWriteTemporaryIsNotWrittenThroughAndTheLaunchCompletes(string temporary)
    {
        await using var server = await DemoServer.StartAsync();
        using var data = new TempFolder();
        using var outside = new TempFolder();
        var target = outside.Write("packaged/" + TableName, "the read-only area's table");
        // The link leads to an existing file with known text, so a write that followed it would
        // show as changed content in the target.
        File.CreateSymbolicLink(data.File(temporary), target);

        using var player = RunningPlayer.Start("--headless", "--version-service", server.Url, "--data", data.Path);
        await player.WaitForErrorLineAsync(l => l.StartsWith(Ready, StringComparison.Ordinal), Patience);
        player.SendTerminate();

        Assert.Equal(0, await player.WaitForExitAsync(TimeSpan.FromSeconds(15)));
        Assert.Equal("the read-only area's table", File.ReadAllText(target));
        // LinkTarget is null for a regular file and for a missing one, so the temporary may be
        // gone or replaced. The table and the preferences need the same check because reading them
        // would follow a link unnoticed.
        Assert.Null(new FileInfo(data.File(temporary)).LinkTarget);
        Assert.Null(new FileInfo(data.File(TableName)).LinkTarget);
        Assert.Null(new FileInfo(data.File("preferences.json")).LinkTarget);
        WritableArea.AssertFinished(data.Path);
    }

    /// <summary>
    /// A null line means the player must clear the obstacle without complaint, as for the two
    /// temporaries. Otherwise {data} stands for the test's folder, which is known only at run time.
    /// </summary>
    [Theory]
    [InlineData(TableName + ".writing", "folder", null)]
    [InlineData("preferences.json.tmp", "folder", null)]
    [InlineData(TableName, "folder", "[Warning] MainEntryLog==>A folder stood at the writable version file and was removed: {data}/" + TableName)]
    [InlineData("preferences.json", "folder", "[Warning] A folder stood at the preferences file {data}/preferences.json and was removed.")]
    [InlineData(TableName, "pipe", "[Error] MainEntryLog==>The writable version file is damaged and is read as an empty table until the next save: {data}/" + TableName + ": \"'{data}/" + TableName + "' is not a regular file.\"")]
    [InlineData("preferences.json", "pipe", "[Warning] The preferences file {data}/preferences.json cannot be read ('{data}/preferences.json' is not a regular file.); starting with no preferences.")]
    public async Task AFolderOrAPipePlantedAtAnOwnNameGivesAtMostOneLineAndTheLaunchCompletes(string name, string kind, string? line)
    {
        await using var server = await DemoServer.StartAsync();
        using var data = new TempFolder();
        using var outside = new TempFolder();
        var kept = outside.Write("kept", "outside");
        if (kind == "folder")
        {
            // Not empty, and holding a link that leads out: the link goes, never what it leads to.
            data.Write(name + "/inner/junk", "planted");
            File.CreateSymbolicLink(data.File(name + "/inner/out"), outside.Path);
        }
        else
        {
            Fifo.Make(data.File(name));
        }

        using var player = RunningPlayer.Start("--headless", "--version-service", server.Url, "--data", data.Path);
        await player.WaitForErrorLineAsync(l => l.StartsWith(Ready, StringComparison.Ordinal), Patience);
        player.SendTerminate();

        Assert.Equal(0, await player.WaitForExitAsync(TimeSpan.FromSeconds(15)));
        var complaints = player.Errors.Where(l => l.StartsWith("[Warning]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        // The whole sequence is compared, so a second complaint fails the test just as a missing
        // or differently worded one does.
        Assert.Equal(line == null ? [] : [line.Replace("{data}", data.Path, StringComparison.Ordinal)], complaints);
        Assert.Equal("outside", File.ReadAllText(kept));
        Assert.False(Directory.Exists(data.File(name)));

        // Regular files now, or reading them below would wait on a pipe.
        foreach (var own in new[] { TableName, Preferences.FileName })
        {
            using var file = OwnFile.OpenRegular(data.File(own));
            Assert.NotNull(file);
        }

        WritableArea.AssertFinished(data.Path);
        // The version must be saved even when the obstacle stood at the preferences file and the
        // launch began with no preferences.
        Assert.Equal("1.1.0", WritableArea.SavedPreferences(data.Path)["AssetVersion"]);
    }

    [Fact]
    public async Task ALinkToNothingAtTheLockFileIsReplacedAndNothingIsMadeWhereItPoints()
    {
        await using var server = await DemoServer.StartAsync();
        using var data = new TempFolder();
        using var outside = new TempFolder();
        var target = outside.File("made-by-the-launcher");
        // Nothing exists at the target, so opening the link in a mode that creates files would
        // make one there, outside the data folder.
        File.CreateSymbolicLink(data.File("launcher.lock"), target);

        using var player = RunningPlayer.Start("--headless", "--version-service", server.Url, "--data", data.Path);
        await player.WaitForErrorLineAsync(l => l.StartsWith(Ready, StringComparison.Ordinal), Patience);
        player.SendTerminate();

        Assert.Equal(0, await player.WaitForExitAsync(TimeSpan.FromSeconds(15)));
        Assert.False(Path.Exists(target));
        Assert.Null(new FileInfo(data.File("launcher.lock")).LinkTarget);
        // A null LinkTarget alone would also pass with no lock file at all, so its existence is
        // checked as well.
        Assert.True(File.Exists(data.File("launcher.lock")));
        WritableArea.AssertFinished(data.Path);
    }

    [Theory]
    [SignalData(PosixSignal.SIGTERM)]
    [SignalData(PosixSignal.SIGINT)]
    [SignalData(PosixSignal.SIGTERM, Twice = true)]
    public async Task ATerminationSignalQuitsLikeAClosedWindowWithTheLogTailWrittenAndThePendingTableSaved(PosixSignal signal, bool twice)
    {
        await using var server = await DemoServer.StartAsync();
        using var data = new TempFolder();

        // A slow disk: each table write takes a second and a half, so the signal comes while one is under way.
        using var player = RunningPlayer.Start(
            Path.Combine(AppContext.BaseDirectory, "Player.Tests.dll"),
            [HostChild.Mode, "1500", "--headless", "--version-service", server.Url, "--data", data.Path]);
        // The line must be longer than the prefix, so a write of a table without names is passed
        // over. What follows the prefix is the comma-separated list of names being written.
        var writing = await player.WaitForErrorLineAsync(l => l.StartsWith(HostChild.TablePrefix, StringComparison.Ordinal) && l.Length > HostChild.TablePrefix.Length, Patience);
        // Copied before the signal is sent, so only messages already logged by then are demanded
        // of the log files. The prefix is cut off because the files mark the type differently:
        // "[Log] abc" is looked for as "|Log|abc".
        var logged = player.Errors.Where(l => l.StartsWith("[Log] ", StringComparison.Ordinal)).Select(l => l["[Log] ".Length..]).ToArray();
        player.Send(signal);
        if (twice)
        {
            // As a timeout tool sends to the child and then to its group. Sent closer, the two may merge
            // into one pending signal before the player handles the first.
            Thread.Sleep(2);
            player.Send(signal);
        }

        Assert.Equal(0, await player.WaitForExitAsync(TimeSpan.FromSeconds(15)));
        // The first argument is the superset: the saved table must hold every name from the
        // interrupted write and may list more.
        Assert.Subset(WritableArea.TableNames(data.Path).ToHashSet(), writing[HostChild.TablePrefix.Length..].Split(',').ToHashSet());
        var log = string.Concat(Directory.GetFiles(data.File("Reporter")).Select(File.ReadAllText));
        // Assert.All passes on an empty collection, so without this line a player that logged
        // nothing would pass.
        Assert.NotEmpty(logged);
        Assert.All(logged, line => Assert.Contains("|Log|" + line, log, StringComparison.Ordinal));
    }

    /// <summary>
    /// Polls for at least 20 seconds (1000 × 20 ms) and fails early, with the player's error lines,
    /// if the player exits first. The condition is tested before the exit check, so a player that
    /// met it and then quit still counts as success.
    /// </summary>
    private static async Task WaitAsync(Func<bool> condition, RunningPlayer player)
    {
        for (var i = 0; i < 1000 && !condition(); i++)
        {
            Assert.False(player.HasExited, string.Join("\n", player.Errors));
            await Task.Delay(20);
        }

        // Tests once more after the last delay, which also turns a run-out loop into a failure.
        Assert.True(condition(), string.Join("\n", player.Errors));
    }
}
