/*
 * Drives the version-check screen in a headless loop. The constructor makes an idle MainEntry and
 * builds the canvas from the JSON template; each test then plays frames and reads the label, bar,
 * background or prompt. Events reach the screen by two routes: download reports through
 * CheckVersionCtrl, and actions held by MainEntry. The form hooks itself to both during its first
 * frame, so tests that send an event call Frame() before it.
 */
using System.Numerics;
using System.Reflection;
using Corvel.Engine.Scene;
using Corvel.Engine.UI;
using CorvelMain;

namespace Corvel.Launcher.Tests.UI;

public sealed class FormCheckVersionTests : ScreenTest
{
    /// <summary>
    /// The $component and $object values name other objects of this template, and the tests find
    /// the same objects by path, so a rename must be made in each place. The tip text and the zero
    /// fill double as the untouched state that later assertions look for, and the 10-degree
    /// rotation is the start angle of the background test.
    /// </summary>
    private const string Template = """
        {
          "objects": [
            { "name": "Canvas", "components": [ { "type": "Corvel.Engine.UI.Canvas" } ] },
            { "name": "FormCheckVersion", "parent": "Canvas", "components": [
                { "type": "Corvel.Engine.UI.RectangleTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                { "type": "FormCheckVersion", "fields": {
                    "txtTip": { "$component": "Tip" }, "progressImg": { "$component": "Bar" }, "Bg": { "$object": "Bg" },
                    "BtnQuit": { "$component": "Quit" }, "ReInstallForm": { "$object": "ReInstall" } } } ] },
            { "name": "Bg", "parent": "FormCheckVersion", "transform": { "rotation": [0, 0, 10] }, "components": [ { "type": "Corvel.Engine.UI.Image" } ] },
            { "name": "Tip", "parent": "FormCheckVersion", "components": [ { "type": "Corvel.Engine.UI.TextLabel", "fields": { "Text": "检查版本" } } ] },
            { "name": "Bar", "parent": "FormCheckVersion", "components": [ { "type": "Corvel.Engine.UI.Image", "fields": { "FillAmount": 0 } } ] },
            { "name": "Quit", "parent": "FormCheckVersion", "components": [ { "type": "Corvel.Engine.UI.Image" }, { "type": "Corvel.Engine.UI.Button" } ] },
            { "name": "ReInstall", "parent": "FormCheckVersion", "active": false }
          ]
        }
        """;

    /// <summary>
    /// Looked up by its name as text because the method is not public. A rename still compiles; the
    /// lookup then gives null and the tests fail only when Report invokes it.
    /// </summary>
    private static readonly MethodInfo ReportProgress =
        typeof(CheckVersionCtrl).GetMethod("OnDownloadMulitUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly MainEntry _entry;
    private readonly SceneObject _canvas;
    private readonly FormCheckVersion _form;

    public FormCheckVersionTests()
    {
        // After the base constructor: the objects belong to this test's loop.
        _entry = IdleMainEntry();
        _canvas = Make(Template);
        _form = Screen.GetComponent<FormCheckVersion>()!;
    }

    /// <summary>
    /// Searched again on each use, so it works only while the form is still under the canvas.
    /// </summary>
    private SceneObject Screen => _canvas.Transform.Find("FormCheckVersion")!.SceneObject;

    private TextLabel Tip => _canvas.Transform.Find("FormCheckVersion/Tip")!.SceneObject.GetComponent<TextLabel>()!;

    private Image Bar => _canvas.Transform.Find("FormCheckVersion/Bar")!.SceneObject.GetComponent<Image>()!;

    /// <summary>
    /// MainEntry.Instance is static and would outlive the test, so it is set to null before the
    /// base class closes the loop and the log capture.
    /// </summary>
    public override void Dispose()
    {
        ClearMainEntry();
        base.Dispose();
    }

    /// <summary>
    /// The fill is files done over files total: 3 of 12 gives 0.25. Had the byte counts been used,
    /// 999 of 1000 would give 0.999 in each row.
    /// </summary>
    [Theory]
    [InlineData(3, 12, "正在下载3/12", 0.25f)]
    [InlineData(12, 12, "正在下载12/12", 1f)]
    [InlineData(0, 7, "正在下载0/7", 0f)]
    public void ADownloadReportShowsTheFileCountsAndMovesTheBarByWholeFiles(int done, int total, string text, float fill)
    {
        Frame();

        // The byte counts of the record play no part.
        Report(done, total, bytesDone: 999, bytesTotal: 1000);

        Assert.Equal(text, Tip.Text);
        Assert.Equal(fill, Bar.FillAmount);
    }

    /// <summary>
    /// The label rounds while the bar does not: 0.126 is shown as 13%, not 12%, and the fill stays
    /// 0.126.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "正在加载资源50%")]
    [InlineData(1f, "正在加载资源100%")]
    [InlineData(0.126f, "正在加载资源13%")]
    [InlineData(0f, "正在加载资源0%")]
    public void APreloadFractionShowsAWholePercentAndFillsTheBarByTheFraction(float fraction, string text)
    {
        Frame();

        _entry.ActionPreloadUpdate!(fraction);

        Assert.Equal(text, Tip.Text);
        Assert.Equal(fraction, Bar.FillAmount);
    }

    [Fact]
    public void BeforeTheFirstFrameNoEventReachesTheScreen()
    {
        // The static instance is set as soon as the template is instantiated, but the actions are
        // hooked up only in the first frame. A report sent in between must leave the template's
        // text and fill.
        Assert.Same(_form, FormCheckVersion.Instance);
        Assert.Null(_entry.ActionPreloadUpdate);

        Report(3, 12);

        Assert.Equal("检查版本", Tip.Text);
        Assert.Equal(0f, Bar.FillAmount);
    }

    [Fact]
    public void TheClosingActionDestroysTheScreenAndNoEventReachesItAfterwards()
    {
        Frame();
        Assert.NotNull(_entry.ActionPreloadBegin);
        // Both references are taken before closing, because the properties search the canvas and
        // could not find the form afterwards.
        var screen = Screen;
        var tip = Tip;

        // The destruction is checked after one more frame, not straight after the action returns.
        _entry.FormCheckVersionOnComplete!();
        Frame();

        Assert.True(screen.IsDestroyed);
        Assert.False(_canvas.IsDestroyed);
        Assert.Null(_entry.ActionPreloadBegin);
        Assert.Null(_entry.ActionPreloadUpdate);
        Assert.Null(_entry.ActionPreloadComplete);
        Assert.Null(_entry.FormCheckVersionOnComplete);
        Assert.Null(FormCheckVersion.Instance);

        // The label object can still be read after its screen is destroyed. A handler left
        // attached would change its text to the 3/12 message or log an error.
        Report(3, 12);
        Assert.Equal("检查版本", tip.Text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheQuitButtonEndsTheApplication()
    {
        Frame();
        var quit = _canvas.Transform.Find("FormCheckVersion/Quit")!.SceneObject.GetComponent<Button>()!;

        quit.Click();
        Frame();

        Assert.True(Loop.HasQuit);
    }

    [Fact]
    public void TheBackgroundTurnsOnceAboutZEveryHundredSecondsFromItsStartRotationAndLoops()
    {
        var bg = _canvas.Transform.Find("FormCheckVersion/Bg")!;
        // A frame of zero seconds starts the rotation, so the times below count from here.
        Frame();

        // 10 degrees at the start; 350 more over 100 seconds, linearly, from 10 again each loop.
        Frame(25);
        // After 25 seconds: 10 + 350 * 0.25 = 97.5. After 75 in all: 10 + 262.5 = 272.5. After 175
        // the second loop is also 75 seconds in, so the angle is the same.
        Assert.Equal(97.5f, bg.LocalEulerAngles.Z, 0.05f);
        Frame(50);
        Assert.Equal(272.5f, bg.LocalEulerAngles.Z, 0.05f);
        Frame(100);
        Assert.Equal(272.5f, bg.LocalEulerAngles.Z, 0.05f);
        Assert.Equal(Vector2.Zero, new Vector2(bg.LocalEulerAngles.X, bg.LocalEulerAngles.Y));
    }

    [Fact]
    public void ShowReInstallFormActivatesThePrompt()
    {
        var prompt = _canvas.Transform.Find("FormCheckVersion/ReInstall")!.SceneObject;
        Assert.False(prompt.ActiveInHierarchy);

        // Called without a frame before it: showing the prompt does not depend on the form having
        // started.
        _form.ShowReInstallForm();

        Assert.True(prompt.ActiveInHierarchy);
    }

    /// <summary>
    /// The arguments are matched by position: files done, files total, bytes done, bytes total.
    /// </summary>
    private static void Report(int done, int total, ulong bytesDone = 0, ulong bytesTotal = 0) =>
        ReportProgress.Invoke(CheckVersionCtrl.Instance, [done, total, bytesDone, bytesTotal]);
}
