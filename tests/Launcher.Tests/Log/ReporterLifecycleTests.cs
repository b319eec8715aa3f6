/*
 * Runs a Reporter viewer in a headless engine loop and checks its life from creation to quit:
 * stored settings, the gestures and keys that open the overlay, closing, build information and the
 * last log flush. Settings that the viewer reads when it is created go into the harness's
 * callback, which runs just before that; input is set afterwards and takes effect when a frame
 * runs. An open overlay shows in two places that must agree, the show flag and a ReporterGUI
 * component on the same object. The harness changes process-wide state, so each one is disposed
 * before the next is made.
 */
using System.Numerics;
using Corvel.Engine.Input;
using Corvel.Engine.Logging;
using Corvel.Engine.Scene;
using Corvel.Engine.Storage;

namespace Corvel.Launcher.Tests.LogViewer;

[Collection(LogViewerCollection.Name)]
public sealed class ReporterLifecycleTests
{
    /// <summary>
    /// The eleven on/off settings. The current page, Reporter_currentView, is stored as a number
    /// beside them.
    /// </summary>
    private static readonly string[] ToggleKeys =
    [
        "Reporter_show", "Reporter_collapse", "Reporter_clearOnNewSceneLoaded", "Reporter_showTime", "Reporter_showScene",
        "Reporter_showMemory", "Reporter_showFps", "Reporter_showGraph", "Reporter_showLog", "Reporter_showWarning", "Reporter_showError",
    ];

    [Fact]
    public void WithoutStoredPreferencesTheFiltersAreOnTheRestOffAndTheOverlayHidden()
    {
        using var h = new ViewerHarness();

        // The page comes first, then seven options that start off, then the log, warning and error
        // filters that start on.
        Assert.Equal((Reporter.ReportView.Logs, false, false, false, false, false, false, false, true, true, true), h.Viewer.Toggles);
        Assert.False(h.Viewer.show);
        Assert.Null(h.Object.GetComponent<ReporterGUI>());
    }

    [Fact]
    public void StoredPreferencesAreReadAndAStoredShowOpensTheLogsPageInAnyBuild()
    {
        using var h = new ViewerHarness(() =>
        {
            // A release build refuses the gesture and the keys, yet a stored show still opens the
            // overlay.
            Corvel.Engine.Logging.Log.IsDebugBuild = false;
            // 2 is the Info page, as the quit test shows; the Logs page expected below means that
            // opening overrides the stored page.
            Preferences.SetInt("Reporter_currentView", 2);
            foreach (var key in ToggleKeys)
            {
                // Filters stored as 0 read as off; any number other than 1 reads as false.
                Preferences.SetInt(key, key is "Reporter_showLog" or "Reporter_showWarning" ? 0 : key == "Reporter_showError" ? 7 : 1);
            }
        });

        Assert.Equal((Reporter.ReportView.Logs, true, true, true, true, true, true, true, false, false, false), h.Viewer.Toggles);
        Assert.True(h.Viewer.show);
        Assert.Single(h.Object.GetComponents<ReporterGUI>());
    }

    [Fact]
    public void QuitStoresThePreferencesInOrderSavesThemAndThenWritesTheLastLines()
    {
        using var h = new ViewerHarness();
        h.Viewer.Collapse = true;
        h.Viewer.CurrentView = Reporter.ReportView.Info;
        // Three lines stay below the ten that trigger a flush, so they reach the file through the
        // quit alone.
        for (var i = 0; i < 3; i++)
        {
            h.Viewer.CaptureLog("line " + i, "", LogType.Log);
        }

        // A save that fails logs an error, once for the viewer's save and the engine's last one together.
        BlockPreferences();
        h.Quit();

        // Still finds the files although BlockPreferences has moved the writable folder, because
        // both the logger and this reader use the harness's own folder path.
        var written = h.WrittenTexts();
        Assert.Equal(["line 0", "line 1", "line 2"], written[..3]);
        Assert.Single(written, t => t.StartsWith("The preferences cannot be saved", StringComparison.Ordinal));
        // The save to disk failed, so these values come from memory and show that they were set
        // before the save.
        Assert.Equal(2, Preferences.GetInt("Reporter_currentView"));
        Assert.Equal(1, Preferences.GetInt("Reporter_collapse"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Preferences.GetInt("Reporter_show", -1));
        Assert.Equal(1, Preferences.GetInt("Reporter_showError"));
    }

    [Fact]
    public void EveryKeyTheViewerStoresIsRefusedAsARecordName()
    {
        using var h = new ViewerHarness();
        h.Quit();

        // A record of that name would keep its resume entry under the viewer's setting.
        using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Preferences.FilePath));
        var keys = stored.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Eleven toggles and the current page. A setting added to the viewer changes this count
        // and must also be refused by BundlePath.
        Assert.Equal(12, keys.Length);
        Assert.All(keys, key => Assert.Contains("preference keys", BundlePath.Refusal(key), StringComparison.Ordinal));
    }

    [Fact]
    public void AMessageLoggedAfterTheViewersQuitFlushStillReachesTheFile()
    {
        using var h = new ViewerHarness();
        h.Viewer.CaptureLog("line", "", LogType.Log);

        // Destroyed after the viewer's quit: the engine's own last save of the preferences then fails and logs.
        new SceneObject("late").AddComponent<BlockPreferencesOnDestroy>();
        h.Quit();

        var written = h.WrittenTexts();
        Assert.Equal("line", written[0]);
        Assert.Single(written, t => t.StartsWith("The preferences cannot be saved", StringComparison.Ordinal));
    }

    /// <summary>
    /// The harness screen is 1000 wide, so the limit is 800: a drag from 100 to 900 stays closed,
    /// one from 100 to 901 opens.
    /// </summary>
    [Theory]
    [InlineData(800, false)] // exactly 0.8 of the width does not open
    [InlineData(801, true)]
    public void ALeftButtonDragLongerThanFourFifthsOfTheWidthOpensTheOverlay(float distance, bool opens)
    {
        using var h = new ViewerHarness();
        Drag(h, new Vector2(100, 300), new Vector2(100 + distance, 300));

        Assert.Equal(opens, h.Viewer.show);
        Assert.Equal(opens, h.Object.GetComponent<ReporterGUI>() != null);
    }

    [Fact]
    public void AReleaseBuildNeverOpensTheOverlayByGestureOrKeys()
    {
        using var h = new ViewerHarness(() => Corvel.Engine.Logging.Log.IsDebugBuild = false);
        // 990 pixels is well past the limit of 800, so the build type alone keeps the overlay
        // shut.
        Drag(h, new Vector2(0, 300), new Vector2(990, 300));
        HoldControlAltD(h);

        Assert.False(h.Viewer.show);
    }

    [Theory]
    [InlineData(Key.LeftControl, Key.LeftAlt)]
    [InlineData(Key.RightControl, Key.RightAlt)]
    public void ControlAltDOpensTheOverlayOnTheDesktop(Key control, Key alt)
    {
        using var h = new ViewerHarness();
        h.Input.SetKey(control, true);
        h.Input.SetKey(alt, true);
        // A frame with the modifiers alone must not open anything; the D pressed in the next frame
        // does.
        h.Loop.RunFrames(1);
        Assert.False(h.Viewer.show);

        h.Input.SetKey(Key.D, true, pressedThisFrame: true);
        h.Loop.RunFrames(1);

        Assert.True(h.Viewer.show);
        Assert.Equal(Reporter.ReportView.Logs, h.Viewer.CurrentView);
    }

    [Fact]
    public void TwoTouchesDiscardTheRecordedPointsAndTheDragStartsAnew()
    {
        using var h = new ViewerHarness();
        // Makes the viewer read touches instead of the mouse.
        h.Input.Platform = PlatformKind.Android;
        Touch(h, new Touch(0, new Vector2(100, 300), TouchPhase.Moved));
        h.Input.SetTouches([new Touch(0, new Vector2(120, 300), TouchPhase.Moved), new Touch(1, new Vector2(500, 300), TouchPhase.Moved)]);
        h.Loop.RunFrames(1);

        // 850 pixels from the discarded first point, but this is now the drag's first point.
        Touch(h, new Touch(0, new Vector2(950, 300), TouchPhase.Moved));
        Assert.False(h.Viewer.show);

        // From 950 to 40 is 910 pixels, past the limit of 800, so a drag to the left counts as
        // well.
        Touch(h, new Touch(0, new Vector2(40, 300), TouchPhase.Moved));
        Assert.True(h.Viewer.show);
    }

    [Fact]
    public void ATouchThatStaysStillOrBeginsRecordsNothing()
    {
        using var h = new ViewerHarness();
        h.Input.Platform = PlatformKind.IPhone;
        Touch(h, new Touch(0, new Vector2(0, 300), TouchPhase.Began));
        Touch(h, new Touch(0, new Vector2(950, 300), TouchPhase.Stationary));
        // The first recorded point, so its distance is zero. Had the Began touch at 0 been
        // recorded, 950 pixels would have opened the overlay.
        Touch(h, new Touch(0, new Vector2(950, 300), TouchPhase.Moved));
        Assert.False(h.Viewer.show);
    }

    [Fact]
    public void CloseHidesTheOverlayAndRemovesItsDrawingComponent()
    {
        using var h = new ViewerHarness();
        HoldControlAltD(h);
        Assert.NotNull(h.Object.GetComponent<ReporterGUI>());

        h.Viewer.Close();

        Assert.False(h.Viewer.show);
        // Checked without another frame, so Close itself has to remove the component.
        Assert.Null(h.Object.GetComponent<ReporterGUI>());
        h.Quit();
        Assert.Equal(0, Preferences.GetInt("Reporter_show", -1));
    }

    [Fact]
    public void TheBuildInformationIsReadFromThePackagedFolderAndItsAbsenceLeavesItUnset()
    {
        // The block disposes this harness before the second one starts, as both set the same
        // storage folders and engine loop.
        using (var missing = new ViewerHarness())
        {
            // The file is read off the main thread, so frames must run until it is done. The flag
            // is set for a missing file too; the null date is what tells the two apart.
            Assert.True(missing.RunUntil(() => missing.Viewer.BuildInfoDone));
            Assert.Null(missing.Viewer.BuildDate);
        }

        using var h = new ViewerHarness(() =>
        {
            Directory.CreateDirectory(Storage.PackagedFolder);
            File.WriteAllText(Path.Combine(Storage.PackagedFolder, "build_info.txt"), "2026-12-27 abc1234");
        });
        Assert.True(h.RunUntil(() => h.Viewer.BuildInfoDone));
        Assert.Equal("2026-12-27 abc1234", h.Viewer.BuildDate);
    }

    /// <summary>
    /// Takes three frames: press at the start, move while held, release at the end. The pressed and
    /// released flags are cleared by hand, since running the loop here does not do it and a press
    /// left on would look like a new one in the next frame.
    /// </summary>
    private static void Drag(ViewerHarness h, Vector2 from, Vector2 to)
    {
        h.Input.MousePressed = true;
        h.Input.MouseHeld = true;
        h.Input.MousePosition = from;
        h.Loop.RunFrames(1);
        h.Input.MousePressed = false;
        h.Input.MousePosition = to;
        h.Loop.RunFrames(1);
        h.Input.MouseHeld = false;
        h.Input.MouseReleased = true;
        h.Loop.RunFrames(1);
        h.Input.MouseReleased = false;
    }

    private static void HoldControlAltD(ViewerHarness h)
    {
        h.Input.SetKey(Key.LeftControl, true);
        h.Input.SetKey(Key.LeftAlt, true);
        h.Input.SetKey(Key.D, true);
        h.Loop.RunFrames(1);
        // Released without running a frame, so that the shortcut is not still held when the test
        // runs its next one.
        h.Input.SetKey(Key.LeftControl, false);
        h.Input.SetKey(Key.LeftAlt, false);
        h.Input.SetKey(Key.D, false);
    }

    private static void Touch(ViewerHarness h, Touch touch)
    {
        h.Input.SetTouches([touch]);
        h.Loop.RunFrames(1);
    }

    private sealed class BlockPreferencesOnDestroy : Behaviour
    {
        /// <summary>
        /// Runs while the quit tears the scene down, which places the failure between the viewer's
        /// flush and the engine's last save.
        /// </summary>
        protected override void OnDestroy() => BlockPreferences();
    }

    // The folder of the preferences cannot be made: a file stands on its path. A folder at a name of theirs
    // would not do, as the save removes it.
    private static void BlockPreferences()
    {
        var blocked = Path.Combine(Storage.WritableFolder, "blocked");
        File.WriteAllText(blocked, "");
        // Preferences already in memory stay readable; the harness points the folder elsewhere
        // again when it is disposed.
        Storage.WritableFolder = Path.Combine(blocked, "data");
    }
}
