/*
 * Feeds messages to the log viewer, directly through CaptureLog or by way of the engine's log, and
 * checks what it keeps. A message loses its colour tags, is stored in Logs, is merged into
 * CollapsedLogs when text and stack trace match, is listed in CurrentLog if the filters allow it,
 * and goes to the file logger. Each case gets its own ViewerHarness, whose disposal undoes the
 * process-wide changes. Tests that read the log files call SyncLog first, since lines may still be
 * buffered.
 */
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;

namespace Corvel.Launcher.Tests.LogViewer;

[Collection(LogViewerCollection.Name)]
public sealed class ReporterCaptureTests : IDisposable
{
    private readonly ViewerHarness _h = new();

    private Reporter Viewer => _h.Viewer;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// An opening tag matches in any letter case but a closing one only in lower case, so the third
    /// row keeps its &lt;/COLOR&gt;. Nested tags all go.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000ff>red</color> words", "red words")]
    [InlineData("<COLOR=red>loud</color>", "loud")]
    [InlineData("<color=red>kept</COLOR>", "kept</COLOR>")]
    [InlineData("a <color\n=red> b", "a <color\n=red> b")] // a tag does not run across a line break
    [InlineData("<color=a><color=b>x</color></color>", "x")]
    public void ColourTagsAreRemovedFromTheListAndTheLogFile(string message, string expected)
    {
        Viewer.CaptureLog(message, "trace", LogType.Log);
        _h.Logger.SyncLog();

        Assert.Equal(expected, Viewer.CurrentLog.Single().condition);
        Assert.Equal([expected], _h.WrittenTexts());
    }

    /// <summary>
    /// Collapse decides only what CurrentLog lists; Logs and CollapsedLogs are filled alike in both
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void EqualMessagesShareOneCollapsedRecordWithTheirCount(bool collapse, int listed)
    {
        Viewer.Collapse = collapse;
        Viewer.CaptureLog("same", "trace", LogType.Log);
        Viewer.CaptureLog("same", "trace", LogType.Log);

        Assert.Equal(2, Viewer.Logs.Count);
        Assert.Equal(2, Viewer.CollapsedLogs.Single().count);
        // The tuple order is log, warning, error. Counts has both messages, CollapsedCounts only
        // the one distinct message.
        Assert.Equal((2, 0, 0), Viewer.Counts);
        Assert.Equal((1, 0, 0), Viewer.CollapsedCounts);
        Assert.Equal(listed, Viewer.CurrentLog.Count);
        // Both records must share one string object, which fits a memory budget that charges a
        // text once.
        Assert.Same(Viewer.Logs[0].condition, Viewer.Logs[1].condition);
    }

    [Fact]
    public void ADifferingStackTraceReplacesTheTextsRecordSoABAIsThreeDistinctMessages()
    {
        // The lookup by text remembers only the latest trace: B replaces A, so the third message
        // no longer finds the first record and starts a new one.
        Viewer.CaptureLog("text", "trace A", LogType.Warning);
        Viewer.CaptureLog("text", "trace B", LogType.Warning);
        Viewer.CaptureLog("text", "trace A", LogType.Warning);

        Assert.Equal(3, Viewer.CollapsedLogs.Count);
        Assert.All(Viewer.CollapsedLogs, l => Assert.Equal(1, l.count));
        Assert.Equal((0, 3, 0), Viewer.Counts);
        Assert.Equal((0, 3, 0), Viewer.CollapsedCounts);
    }

    [Theory]
    [InlineData(LogType.Assert)]
    [InlineData(LogType.Exception)]
    [InlineData(LogType.Error)]
    public void AssertsAndExceptionsCountAsErrorsAndFollowTheErrorFilter(LogType type)
    {
        Viewer.SetFilters(log: true, warning: true, error: false);
        Viewer.CaptureLog("hidden", "", type);
        // The filter hides the message but does not discard it; it reappears below once errors are
        // allowed.
        Assert.Empty(Viewer.CurrentLog);

        Viewer.SetFilters(log: true, warning: true, error: true);
        Viewer.CaptureLog("shown", "", type);

        Assert.Equal((0, 0, 2), Viewer.Counts);
        Assert.Equal(["hidden", "shown"], Viewer.CurrentLog.Select(l => l.condition));
        Assert.Equal(2, Viewer.TotalCount);
    }

    [Fact]
    public void TheMessageThatExceedsTheBudgetEmptiesEverythingAndIsNotWritten()
    {
        // Each message costs about 430 bytes (text, record, sample), so the third passes 1 KiB.
        Viewer.maxSize = 1024f / 1024 / 1024;
        // The leading digit makes the four texts distinct, so none of them shares an already
        // charged text.
        var texts = Enumerable.Range(1, 4).Select(i => i + new string('x', 99)).ToArray();
        Viewer.CaptureLog(texts[0], "", LogType.Log);
        Viewer.CaptureLog(texts[1], "", LogType.Warning);
        Assert.Equal(2, Viewer.Samples.Count);

        Viewer.CaptureLog(texts[2], "", LogType.Error);

        // The third message goes too: it is neither listed nor, as the last assertion shows,
        // written to the file.
        Assert.Empty(Viewer.Logs);
        Assert.Empty(Viewer.CollapsedLogs);
        Assert.Empty(Viewer.CurrentLog);
        Assert.Empty(Viewer.Samples);
        Assert.Equal((0, 0, 0), Viewer.Counts);
        Assert.Equal(0, Viewer.TotalMemUsage);
        Assert.Equal(-1, Viewer.SelectedIndex);

        Viewer.CaptureLog(texts[3], "", LogType.Log);
        Assert.Equal((1, 0, 0), Viewer.Counts);
        // Sample numbering starts again at 0 after the clearing, in step with the emptied Samples
        // list.
        Assert.Equal(0, Viewer.Logs[0].sampleId);
        _h.Logger.SyncLog();
        Assert.Equal([texts[0], texts[1], texts[3]], _h.WrittenTexts());
    }

    [Fact]
    public void TheBudgetChargesTextsOnceAndEveryRecordAndSample()
    {
        Viewer.CaptureLog("abc", "s", LogType.Log);
        Viewer.CaptureLog("abc", "s", LogType.Log);

        // Interned texts (3·2+8) + (1·2+8) once, two records of 12 + 2·4 bytes, two samples of 13 bytes.
        var expected = (24 + 2 * 20) / 1024f / 1024f + 2 * 13 / 1024f / 1024f;
        // The sum is 64 + 26 = 90 bytes, expressed in units of 1024 · 1024 bytes. The tolerance
        // equals about a thousandth of a byte, so a charge that is off by one byte fails.
        Assert.Equal(expected, Viewer.TotalMemUsage, 1e-9f);
    }

    [Fact]
    public void EngineLogMessagesAreCapturedOnceByTheFirstViewerAndAnotherSubscriptionDoublesThem()
    {
        Corvel.Engine.Logging.Log.Warning("through the engine");
        Assert.Equal("through the engine", Viewer.Logs.Single().condition);

        // Adds the same handler to the engine's log event a second time, so one engine message is
        // captured twice.
        Viewer.CatureLog();
        try
        {
            Corvel.Engine.Logging.Log.Info("twice");
            Assert.Equal(2, Viewer.Logs.Count(l => l.condition == "twice"));
        }
        finally
        {
            // The harness's reset drops one subscription; the extra one would feed later tests' log files.
            Corvel.Engine.Logging.Log.MessageReceived -= Viewer.CaptureLog;
        }
    }

    [Fact]
    public void InAReleaseBuildEveryMessageStillReachesTheLogFile()
    {
        // The flag is process-wide; the harness saved its value and restores it on disposal.
        Corvel.Engine.Logging.Log.IsDebugBuild = false;

        Corvel.Engine.Logging.Log.Info("plain");
        Corvel.Engine.Logging.Log.Warning("warned");
        Corvel.Engine.Logging.Log.Error("failed");
        _h.Logger.SyncLog();

        Assert.Equal(["plain", "warned", "failed"], _h.WrittenTexts());
    }

    [Fact]
    public void TheListFollowsTheNewestMessageWhileItShowsTheEnd()
    {
        // 800 pixels high: V = 600 / 32 = 18 rows in view.
        for (var i = 0; i < 30; i++)
        {
            Viewer.CaptureLog("m" + i, "", LogType.Log);
        }

        // The position is set to the full height of the list, 30 rows of 32 = 960.
        Assert.Equal(30 * 32, Viewer.ScrollPosition.Y);

        // With 30 rows and 18 in view, the top position leaves the end out of sight, so the next
        // message must not move the list.
        Viewer.ScrollPosition = new(0, 0);
        Viewer.CaptureLog("not followed", "", LogType.Log);
        Assert.Equal(0, Viewer.ScrollPosition.Y);
    }

    [Fact]
    public void ASceneLoadClearsOnlyWithTheToggleAndRecordsTheActiveScene()
    {
        var scene = Path.Combine(_h.Folder.Path, "Second.scene.json");
        File.WriteAllText(scene, """{ "objects": [] }""");
        Viewer.CaptureLog("before", "", LogType.Log);

        Corvel.Engine.Scene.SceneManager.LoadScene(scene, Corvel.Engine.Scene.LoadSceneMode.Additive);
        // The toggle has not been set yet, so the first load must leave the message in place.
        Assert.Single(Viewer.Logs);

        Viewer.ClearOnNewSceneLoaded = true;
        Corvel.Engine.Scene.SceneManager.LoadScene(scene, Corvel.Engine.Scene.LoadSceneMode.Additive);
        Assert.Empty(Viewer.Logs);
        // The expected name is that of the active scene, not one derived from the file just
        // loaded.
        Assert.Equal(Corvel.Engine.Scene.SceneManager.ActiveScene.Name, Viewer.CurrentScene);
    }
}
