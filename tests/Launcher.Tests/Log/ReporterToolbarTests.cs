/*
 * Checks the log overlay's toolbar and what its buttons and drags do to the list and the
 * information page. A test captures messages, runs a frame so that there is something to press,
 * then clicks a texture or moves the pointer and runs further frames. Results are read from the
 * Reporter's state and from the recorded draw commands, so a change must show in both where both
 * are checked. Drags need one frame per pointer position, because scrolling follows the change
 * between frames.
 */
using Corvel.Engine.Drawing;
using Corvel.Engine.Logging;

namespace Corvel.Launcher.Tests.LogViewer;

[Collection(LogViewerCollection.Name)]
public sealed class ReporterToolbarTests
{
    /// <summary>
    /// Exceptions and asserts count as errors: two "boom" and one "assert" give 3. Collapsed, a
    /// repeated message counts once, which leaves 1, 1 and 2 and four rows in the list.
    /// </summary>
    [Fact]
    public void CountsFollowTheCollapseToggleAndOnePressChangesCountsAndListTogether()
    {
        using var o = new OverlayHarness();
        o.Reporter.CaptureLog("loaded", "", LogType.Log);
        o.Reporter.CaptureLog("loaded", "", LogType.Log);
        o.Reporter.CaptureLog("slow", "", LogType.Warning);
        o.Reporter.CaptureLog("boom", "", LogType.Exception);
        o.Reporter.CaptureLog("boom", "", LogType.Exception);
        o.Reporter.CaptureLog("assert", "", LogType.Assert);

        // Following the newest message pushes the offset past the end; the list's scroll view pulls it back a frame later.
        o.Frame(2);

        Assert.Equal([" 2", " 1", " 3"], CountTexts(o));
        Assert.Equal(2, o.Texts.Count(t => t == "loaded"));

        o.ClickTexture("collapse");

        Assert.True(o.Reporter.Toggles.Collapse);
        Assert.Equal([" 1", " 1", " 2"], CountTexts(o));
        Assert.Equal(1, o.Texts.Count(t => t == "loaded"));
        Assert.Equal(4, o.Reporter.CurrentLog.Count);
    }

    /// <summary>
    /// A filter affects the rows only, so the counts stay at 1 each. The backgrounds of groups that
    /// are off differ: the warning group gets "bar", while the error group has neither known
    /// background right before its icon.
    /// </summary>
    [Fact]
    public void AFilterTurnedOffHidesItsRowsKeepsItsCountAndChangesItsGroupBackground()
    {
        using var o = new OverlayHarness();
        o.Reporter.CaptureLog("slow", "", LogType.Warning);
        o.Reporter.CaptureLog("boom", "", LogType.Error);
        o.Reporter.CaptureLog("fine", "", LogType.Log);
        o.Frame();
        Assert.Equal("button_active,button_active,button_active", GroupBackgrounds(o));

        o.ClickTexture("warning_icon");
        o.ClickTexture("error_icon");

        Assert.Equal("button_active,bar,none", GroupBackgrounds(o));
        Assert.DoesNotContain("slow", o.Texts);
        Assert.DoesNotContain("boom", o.Texts);
        Assert.Contains("fine", o.Texts);
        Assert.Equal([" 1", " 1", " 1"], CountTexts(o));
    }

    /// <summary>
    /// The pointer goes from x 390 by way of 340 to 240, 150 pixels to the left. What decides is
    /// where the press was: starting at y 300, the middle point at y 20 scrolls nothing; starting
    /// at y 20, the last step still counts although it ends at y 300.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f)] // begins below the toolbar and crosses it: the toolbar stays
    [InlineData(20f, 150f)] // begins on the toolbar: it follows, also once the pointer has left the toolbar
    public void OnlyADragThatBeginsOnTheToolbarScrollsIt(float startY, float expected)
    {
        // At this width the toolbar does not fit on the screen, so it has room to scroll.
        using var o = new OverlayHarness(width: 400);
        o.Frame();
        o.Pointer(390, startY, held: true, pressed: true);
        o.Frame();
        o.Pointer(340, 20, held: true);
        o.Frame();
        o.Pointer(240, 300, held: true);
        o.Frame();
        o.Pointer(240, 300, held: false, released: true);
        o.Frame();

        Assert.Equal(expected, o.Reporter.ToolbarScrollPosition.X);
    }

    /// <summary>
    /// The overlay's code runs in several passes per frame, and adding the drag's change in each of
    /// them would scroll too far.
    /// </summary>
    [Fact]
    public void DuringADragThePassesOfAFrameScrollTheListByTheChangeOnce()
    {
        using var o = new OverlayHarness();
        for (var i = 0; i < 100; i++)
        {
            o.Reporter.CaptureLog("message " + i, "", LogType.Log);
        }

        o.Frame();
        var atEnd = o.Reporter.ScrollPosition.Y;
        o.Pointer(500, 300, held: true, pressed: true);
        o.Frame();
        // The frame of the press has no earlier point to compare with, so it must not move the
        // list.
        Assert.Equal(atEnd, o.Reporter.ScrollPosition.Y);

        // The pointer moves down 40 pixels: the drag's y falls by 40 and the list scrolls back by 40.
        o.Pointer(500, 340, held: true);
        o.Frame();
        Assert.Equal(atEnd - 40, o.Reporter.ScrollPosition.Y);

        // Only the 10 pixels since the last frame are added, for 50 in all. Measuring from the
        // press each time would add 50 to the earlier 40 and end at 90.
        o.Pointer(500, 350, held: true);
        o.Frame();
        Assert.Equal(atEnd - 50, o.Reporter.ScrollPosition.Y);
    }

    /// <summary>
    /// On a touch platform a second finger suspends scrolling, and the drag goes on when one finger
    /// is left.
    /// </summary>
    [Fact]
    public void ADragWithTwoFingersScrollsNothingAndOneFingerScrollsAgain()
    {
        using var o = new OverlayHarness();
        for (var i = 0; i < 100; i++)
        {
            o.Reporter.CaptureLog("message " + i, "", LogType.Log);
        }

        var input = o.Viewer.Input;
        input.Platform = Corvel.Engine.Input.PlatformKind.Android;
        o.Frame();
        var atEnd = o.Reporter.ScrollPosition.Y;

        // Touch positions have their origin at the bottom left: y 500 is drawn at 300, inside the list.
        input.SetTouches([new(0, new(500, 500), Corvel.Engine.Input.TouchPhase.Began)]);
        o.Frame();
        input.SetTouches([new(0, new(500, 540), Corvel.Engine.Input.TouchPhase.Moved), new(1, new(100, 540), Corvel.Engine.Input.TouchPhase.Moved)]);
        o.Frame();
        Assert.Equal(atEnd, o.Reporter.ScrollPosition.Y);

        // The 40 pixels are measured from y 500, the last point with one finger. The frame with
        // two fingers at y 540 does not count as a starting point, or the change would be 80.
        input.SetTouches([new(0, new(500, 460), Corvel.Engine.Input.TouchPhase.Moved)]);
        o.Frame();
        Assert.Equal(atEnd - 40, o.Reporter.ScrollPosition.Y);
    }

    /// <summary>
    /// Unlike the toolbar, the sheet has no zone where the drag must begin. The sheet follows the
    /// pointer: moving 30 left and 30 up raises both offsets by 30.
    /// </summary>
    [Fact]
    public void OnTheInformationPageADragAnywhereScrollsTheSheetBothWays()
    {
        // A small screen, so the sheet is larger than it in both directions.
        using var o = new OverlayHarness(width: 200, height: 200);
        o.Reporter.UserData = new string('u', 300);
        o.Reporter.CurrentView = Reporter.ReportView.Info;
        o.Frame();

        o.Pointer(150, 150, held: true, pressed: true);
        o.Frame();
        o.Pointer(120, 120, held: true);
        o.Frame();

        Assert.Equal(new System.Numerics.Vector2(30, 30), o.Reporter.InfoScrollPosition);
    }

    /// <summary>
    /// The comma under de-DE shows that the toolbar formats with the current culture. The
    /// information page rounds 5.4 to a whole number and pads it to three digits, giving "005".
    /// </summary>
    [Theory]
    [InlineData("", "5.4")]
    [InlineData("de-DE", "5,4")]
    public void TheTimeSinceStartShowsOneDecimalOnTheToolbarAndThreeDigitsOnTheInformationPage(string culture, string toolbar)
    {
        using var o = new OverlayHarness();
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
        o.Viewer.Clock.Now = 5.4;
        o.Frame();
        Assert.Contains(toolbar, o.Texts);

        o.Reporter.CurrentView = Reporter.ReportView.Info;
        o.Frame();
        Assert.Contains("005", o.Texts);
    }

    [Fact]
    public void TheInformationButtonOpensTheInfoPageAndBackReturnsToTheList()
    {
        using var o = new OverlayHarness();
        o.Reporter.UserData = "tester";
        o.Frame();

        o.ClickTexture("info");
        Assert.Equal(Reporter.ReportView.Info, o.Reporter.CurrentView);
        Assert.Contains("tester", o.Texts);
        Assert.Contains("Screen Width 1000", o.Texts);
        // Only the start and the end are compared, which leaves the figure between them free.
        Assert.Contains(o.Texts, t => t.StartsWith("Mem Usage Of Logs ", StringComparison.Ordinal) && t.EndsWith(" mb", StringComparison.Ordinal));

        o.ClickTexture("back");
        Assert.Equal(Reporter.ReportView.Logs, o.Reporter.CurrentView);
    }

    [Fact]
    public void TheCloseButtonHidesTheOverlayAndItsDrawingComponent()
    {
        using var o = new OverlayHarness();
        o.Frame();
        var gui = o.Viewer.Object.GetComponent<ReporterGUI>();
        Assert.NotNull(gui);

        o.ClickTexture("close");

        Assert.False(o.Reporter.show);
        Assert.Null(o.Viewer.Object.GetComponent<ReporterGUI>());
        // Commands now holds this frame's drawing, so finding no texture proves that nothing of
        // the overlay is drawn after closing.
        o.Frame();
        Assert.DoesNotContain(o.Commands, c => c.Kind == DrawCommandKind.Texture);
    }

    /// <summary>
    /// The image is added after the viewer exists and is switched off first, so finding it enabled
    /// shows that opening looked it up and turned it on. The new ReporterGUI gets the same object
    /// as its ImageMask.
    /// </summary>
    [Fact]
    public void OpeningEnablesTheCanvasImageAndClosingDisablesIt()
    {
        using var h = new ViewerHarness();
        var mask = h.Object.Find("Canvas")!.AddComponent<Corvel.Engine.UI.Image>();
        mask.Enabled = false;

        h.Input.SetKey(Corvel.Engine.Input.Key.LeftControl, true);
        h.Input.SetKey(Corvel.Engine.Input.Key.LeftAlt, true);
        h.Input.SetKey(Corvel.Engine.Input.Key.D, true);
        h.Loop.RunFrames(1);
        Assert.True(mask.Enabled);
        Assert.Same(mask, h.Object.GetComponent<ReporterGUI>()!.ImageMask);

        h.Viewer.Close();
        Assert.False(mask.Enabled);
    }

    /// <summary>The three count texts of the filter groups, left to right.</summary>
    private static string[] CountTexts(OverlayHarness o) =>
        [.. o.Commands.Where(c => c.Kind == DrawCommandKind.Text && c.Rect.Y < 64 && c.Text!.StartsWith(' ')).OrderBy(c => c.Rect.X).Select(c => c.Text!)];

    /// <summary>For the log, warning and error groups: the background drawn right before the group's icon, or "none".</summary>
    private static string GroupBackgrounds(OverlayHarness o)
    {
        // Textures only, in the order they were drawn, so the entry before an icon is whatever was
        // painted just ahead of it, with texts in between ignored.
        var textures = o.Commands.Where(c => c.Kind == DrawCommandKind.Texture).Select(c => c.TextureName!).ToList();
        return string.Join(',', new[] { "log_icon", "warning_icon", "error_icon" }.Select(icon =>
        {
            // Uses the icon's first occurrence and needs another texture drawn before it; without
            // one the index falls below 0 and the test ends with an exception.
            var before = textures[textures.IndexOf(OverlayHarness.Res + icon) - 1];
            // Cuts off the resource prefix, so the expected strings can use the short names.
            return before is OverlayHarness.Res + "bar" or OverlayHarness.Res + "button_active" ? before[OverlayHarness.Res.Length..] : "none";
        }));
    }
}
