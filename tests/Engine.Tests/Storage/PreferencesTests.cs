/*
 * Drives the static Preferences store through its file on disk: a killed process, damaged content,
 * folders, pipes and links standing in the way, and failing flushes. Values are set, written by
 * Save, by a quit or by a scheduled save during Loop.RunFrame, and then read again after Reload,
 * which shows what the file really holds. EngineTest supplies the folder, the manual clock and the
 * recorded messages. The tests that set the static DiskSync.Observer must put it back to null in a
 * finally block, or later tests would meet the same failures.
 */
using System.Diagnostics;
using System.Text.Json;
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;
using Corvel.Tests.Shared;
using Folders = Corvel.Engine.Storage.Storage;

namespace Corvel.Engine.Tests.Storage;

public sealed class PreferencesTests : EngineTest
{
    [Fact]
    public void ValuesSurviveAProcessKilledAfterTheScheduledSave()
    {
        var folder = Path.Combine(Folder, "child");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // dotnet runs this test assembly as a program, which enters ChildProcess.Main; that method
        // insists on exactly the two arguments added next.
        start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        start.ArgumentList.Add(ChildProcess.PreferencesMode);
        start.ArgumentList.Add(folder);
        using var saved = new ManualResetEventSlim();
        string? line = null;
        using var child = new Process { StartInfo = start };
        // Output arrives on another thread, so the line is stored before the event is set and the
        // test reads it only after the wait. Later lines are ignored, as is the null that marks
        // the end of the output.
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && line == null)
            {
                line = e.Data;
                saved.Set();
            }
        };
        child.Start();
        child.BeginOutputReadLine();
        try
        {
            Assert.True(saved.Wait(TimeSpan.FromSeconds(60)), "the child did not report its save");

            // The second change waited about a second (ten frames) for the schedule.
            Assert.StartsWith("saved ", line);
            // The child prints its clock to one decimal, so the range admits 1.0 and 1.1.
            Assert.InRange(double.Parse(line!["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture), 0.95, 1.15);
        }
        finally
        {
            // Also runs when an assertion fails, so the child does not linger. It is killed in its
            // sleep, before its loop is disposed, so what is read below was written by the saves
            // made in its frames.
            child.Kill();
            child.WaitForExit(30_000);
        }

        // From here this process reads the child's folder, which lies inside Folder and is
        // therefore deleted by Dispose.
        Folders.WritableFolder = folder;
        Preferences.Reload();
        Assert.Equal("B", Preferences.GetString("first"));
        Assert.Equal(2, Preferences.GetInt("second"));
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{\"AssetVersion\": \"1.2")]        // truncated
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1, 2, 3]")]                       // JSON, but not an object
    [InlineData("{\"k\": 1.5}")]                    // neither string nor integer
    public void ADamagedFileLoadsEmptyWithOneWarningAndIsRewrittenWhole(string content)
    {
        Directory.CreateDirectory(Folders.WritableFolder);
        File.WriteAllText(Preferences.FilePath, content);
        Preferences.Reload();

        Assert.False(Preferences.HasKey("AssetVersion"));
        Assert.Single(Messages, m => m.Type == LogType.Warning);

        Preferences.SetString("AssetVersion", "2.0");
        Preferences.SetInt("Reporter_show", 1);
        Preferences.Save();

        // Reads the file with a separate JSON parser, so the check does not rely on Preferences
        // understanding its own output.
        using var doc = JsonDocument.Parse(File.ReadAllText(Preferences.FilePath));
        Assert.Equal("2.0", doc.RootElement.GetProperty("AssetVersion").GetString());
        Assert.Equal(1, doc.RootElement.GetProperty("Reporter_show").GetInt32());
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("Reporter_show"));
        // Still the single warning from the first load: reading the rewritten file adds none.
        Assert.Single(Messages, m => m.Type == LogType.Warning);
    }

    [Fact]
    public void KindsDefaultsDeleteAndQuitSave()
    {
        Preferences.SetString("s", "text");
        Preferences.SetInt("i", -5);
        // A getter of the other kind gives its default and converts nothing: "text" yields 0 here,
        // and -5 yields "fallback" below.
        Assert.Equal(0, Preferences.GetInt("s"));
        Assert.Equal("fallback", Preferences.GetString("i", "fallback"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        Preferences.DeleteKey("s");
        Assert.False(Preferences.HasKey("s"));
        // Setting and deleting have changed only memory: no frame has run and Save was not called,
        // so there is no file yet.
        Assert.False(File.Exists(Preferences.FilePath));

        Loop.RequestQuit();
        Loop.RunFrame();
        Preferences.Reload();

        Assert.Equal(-5, Preferences.GetInt("i"));
        Assert.False(Preferences.HasKey("s"));
    }

    [Theory]
    [InlineData(".tmp", false)]
    [InlineData(".tmp", true)]
    [InlineData("", true)] // the file's own name: one line says it went
    public void AFolderAtTheFileOrItsTemporaryIsRemovedAndTheSaveSucceeds(string suffix, bool nonEmpty)
    {
        var planted = Preferences.FilePath + suffix;
        // The inner folder is made for each row, so the removal has to be recursive; nonEmpty adds
        // a file inside it.
        Directory.CreateDirectory(Path.Combine(planted, "inner"));
        if (nonEmpty)
        {
            File.WriteAllText(Path.Combine(planted, "inner", "junk"), "x");
        }

        Preferences.Reload();
        Preferences.SetString("AssetVersion", "2.0");
        Preferences.Save();
        Preferences.Reload();

        Assert.Equal("2.0", Preferences.GetString("AssetVersion"));
        Assert.False(Directory.Exists(planted));
        // Only a folder at the file's own name is reported. One at the temporary name goes without
        // a message, so the expected list is empty.
        var expected = suffix == "" ? [(LogType.Warning, $"A folder stood at the preferences file {Preferences.FilePath} and was removed.")] : Array.Empty<(LogType, string)>();
        Assert.Equal(expected, Messages);
    }

    [Fact]
    public void APipeAtTheFileIsUnreadableWithOneWarningAndTheNextSaveReplacesIt()
    {
        Directory.CreateDirectory(Folders.WritableFolder);
        Fifo.Make(Preferences.FilePath);

        // On a thread of its own, so that a read that waits for a writer fails the test instead of hanging it.
        var reload = new Thread(Preferences.Reload) { IsBackground = true };
        reload.Start();
        if (!reload.Join(TimeSpan.FromSeconds(10)))
        {
            Fifo.Release(Preferences.FilePath);
            Assert.Fail("the read waited for a writer");
        }

        // The warning was logged off the main thread and reaches Messages only once pending
        // messages are delivered.
        Log.DeliverPending();

        var warning = Assert.Single(Messages);
        Assert.Equal((LogType.Warning, $"The preferences file {Preferences.FilePath} cannot be read ('{Preferences.FilePath}' is not a regular file.); starting with no preferences."), warning);
        Preferences.SetInt("Reporter_show", 1);
        Preferences.Save();
        // OpenRegular throws for a pipe, so getting a stream shows that a regular file has taken
        // its place.
        using (var file = OwnFile.OpenRegular(Preferences.FilePath))
        {
            Assert.NotNull(file);
        }

        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("Reporter_show"));
    }

    [Fact]
    public void ALinkPlantedAtTheTemporaryFileIsReplacedNotWrittenThrough()
    {
        var outside = Path.Combine(Folder, "outside.json");
        File.WriteAllText(outside, "kept");
        Directory.CreateDirectory(Folders.WritableFolder);
        File.CreateSymbolicLink(Preferences.FilePath + ".tmp", outside);

        Preferences.SetString("AssetVersion", "2.0");
        Preferences.Save();

        // Writing through the link would have changed this file, and renaming the link into place
        // would have left the preferences file a link, which the next assertion rules out.
        Assert.Equal("kept", File.ReadAllText(outside));
        Assert.Null(new FileInfo(Preferences.FilePath).LinkTarget);
        Preferences.Reload();
        Assert.Equal("2.0", Preferences.GetString("AssetVersion"));
    }

    [Theory]
    [InlineData("file", "1")]   // before the rename: the old file stays
    [InlineData("folder", "2")] // after it: in place, but a power cut may still bring the old one back
    public void AFailedFlushFailsTheSaveWhichIsMadeAgainLater(string failing, string onDisk)
    {
        Preferences.SetString("AssetVersion", "1");
        // Puts a good version "1" on disk before any flush fails, so that the old and the new
        // content can be told apart.
        Preferences.Save();
        var failures = 0;
        // An exception thrown here acts as a failed flush. The kind selects the file's or the
        // folder's flush, the prefix keeps to this test's folder, and the count ends the fault
        // after three failures.
        DiskSync.Observer = (kind, path) =>
        {
            if (kind == failing && path.StartsWith(Folder, StringComparison.Ordinal) && failures < 3)
            {
                failures++;
                throw new IOException("The flush failed.");
            }
        };
        try
        {
            Preferences.SetString("AssetVersion", "2");
            for (var i = 0; i < 3; i++)
            {
                // Advancing by a whole interval makes the next save due, so three rounds give
                // three attempts and three failures.
                Clock.Advance(Preferences.SaveInterval);
                Loop.RunFrame();
            }

            Assert.Equal(3, failures);
            Assert.Equal(onDisk, JsonDocument.Parse(File.ReadAllText(Preferences.FilePath)).RootElement.GetProperty("AssetVersion").GetString());
            Assert.False(File.Exists(Preferences.FilePath + ".tmp"));

            // Still unsaved: the next scheduled save writes it.
            Clock.Advance(Preferences.SaveInterval);
            // The observer has used up its three failures, so this fourth attempt goes through.
            Loop.RunFrame();
        }
        finally
        {
            DiskSync.Observer = null;
        }

        Preferences.Reload();
        Assert.Equal("2", Preferences.GetString("AssetVersion"));
    }

    [Fact]
    public void ALastingFaultIsLoggedOncePerRunOfFailedSaves()
    {
        var failing = true;
        DiskSync.Observer = (kind, path) =>
        {
            if (failing && kind == "file" && path.StartsWith(Folder, StringComparison.Ordinal))
            {
                throw new IOException("No space left on device.");
            }
        };
        try
        {
            for (var i = 0; i < 5; i++)
            {
                // A new value each round leaves something unsaved for Save to attempt.
                Preferences.SetInt("i", i);
                Preferences.Save();
            }

            Assert.Single(Messages, m => m.Type == LogType.Error);
            failing = false;
            // A successful save ends the run of failures, so the next failure is logged again.
            Preferences.Save();
            failing = true;
            Preferences.SetInt("i", 9);
            Preferences.Save();
            Preferences.Save();
        }
        finally
        {
            DiskSync.Observer = null;
        }

        var errors = Messages.Where(m => m.Type == LogType.Error).Select(m => m.Text).ToArray();
        // Seven saves failed, five before the success and two after it, and each of the two runs
        // gave one error.
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.StartsWith("The preferences cannot be saved to " + Preferences.FilePath + ": No space left on device.", e));
    }
}
