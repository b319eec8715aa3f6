/*
 * Checks how one frame of the immediate-mode GUI is split into passes and what controls report in
 * each of them. A test sets the input with Pointer, then Frame runs a draw handler once per pass:
 * a layout, the mouse events if there are any, and a repaint. OneButton notes each pass type in
 * _passes and, when its button reports a click, that pass in _presses. Both lists grow across the
 * frames of a test, so an assertion sees the earlier frames too unless the list was cleared. Other
 * tests check handler order, broken handlers and calls made at the wrong time.
 */
using Corvel.Engine.Drawing;
using Corvel.Engine.Gui;
using Corvel.Engine.Input;
using Corvel.Engine.Logging;
using Corvel.Engine.Scene;
using static Corvel.Engine.Gui.GuiLayoutOption;

namespace Corvel.Engine.Tests.ImmediateGui;

using Gui = Corvel.Engine.Gui.Gui;

/// <summary>
/// Gui is static state, and xUnit does not run classes of the same collection in parallel, so these
/// tests cannot disturb the other GUI tests.
/// </summary>
[Collection("Gui")]
public sealed class PassTests : GuiTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so both lists start empty.
    /// </summary>
    private readonly List<GuiEventType> _passes = [];
    private readonly List<GuiEventType> _presses = [];

    [Fact]
    public void ClickInOneFrameIsReportedOnceInTheReleasePass()
    {
        // Both edges fall into one frame and the button is already up, so the frame itself has to
        // produce a press and a release pass.
        Pointer(10, 10, held: false, pressed: true, released: true);
        Frame(OneButton);

        Assert.Equal([GuiEventType.MouseUp], _presses);
        // One layout serves both mouse passes. The second layout comes after them, so the repaint
        // draws what the click left behind.
        Assert.Equal([GuiEventType.Layout, GuiEventType.MouseDown, GuiEventType.MouseUp, GuiEventType.Layout, GuiEventType.Repaint], _passes);
        _presses.Clear();
        Frame(OneButton);
        Assert.Empty(_presses);
    }

    [Fact]
    public void PressAndReleaseInLaterFramesIsOneClick()
    {
        Pointer(10, 10, held: true, pressed: true);
        Frame(OneButton);
        // Moves by (2, 1) while held, which gives a drag pass but stays on the button.
        Pointer(12, 11, held: true);
        Frame(OneButton);
        Assert.Empty(_presses);
        Assert.Contains(GuiEventType.MouseDrag, _passes);

        Pointer(12, 11, held: false, released: true);
        Frame(OneButton);
        // The extra frame shows that the release is not reported a second time.
        Frame(OneButton);

        Assert.Equal([GuiEventType.MouseUp], _presses);
    }

    /// <summary>
    /// The button covers x 0 to 50 and y 0 to 20 in drawing coordinates, so x 100 misses it. The
    /// last row presses and releases at the same place and would be a click if y were not flipped.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 100, 10)] // released off the button
    [InlineData(100, 10, 10, 10)] // pressed off the button
    [InlineData(10, 590, 10, 590)] // the input's y counts from the bottom: this is the screen's lower edge
    public void NoClickUnlessPressAndReleaseAreOnTheButton(float downX, float downY, float upX, float upY)
    {
        Pointer(downX, downY, held: true, pressed: true);
        Frame(OneButton);
        Pointer(upX, upY, held: false, released: true);
        Frame(OneButton);

        Assert.Empty(_presses);
    }

    [Fact]
    public void PointerPositionOfTheEventIsInDrawingCoordinates()
    {
        var positions = new List<System.Numerics.Vector2>();
        // Set directly instead of through Pointer, so the raw input value is visible: y 100 from
        // the bottom must arrive as ScreenHeight - 100.
        InputState.Current.MousePosition = new(30, 100);
        InputState.Current.MousePressed = true;
        Frame(() => positions.Add(GuiEvent.Current.MousePosition));

        Assert.All(positions, p => Assert.Equal(new System.Numerics.Vector2(30, ScreenHeight - 100), p));
    }

    [Fact]
    public void ClickThatChangesTheControlsIsLaidOutAgainBeforeRepaint()
    {
        var showExtra = false;
        var drawnExtra = false;
        void Draw()
        {
            Gui.BeginArea(new Rect(0, 0, 100, 100));
            // The click flips showExtra in the release pass, so the label below is already called
            // in that pass although the preceding layout knew nothing of it. The layout before the
            // repaint gives it its place.
            if (Gui.Button("toggle", Plain(), Height(20)))
            {
                showExtra = !showExtra;
            }

            if (showExtra)
            {
                Gui.Label("extra", Plain(), Height(20));
                // The button takes y 0 to 20, so the label must follow at 20. The rectangle is
                // checked in the repaint only, and |= keeps a success from being overwritten by
                // another pass.
                drawnExtra |= PassType == GuiEventType.Repaint && Gui.GetLastRect() == new Rect(0, 20, 100, 20);
            }

            Gui.EndArea();
        }

        Pointer(10, 10, held: false, pressed: true, released: true);
        Frame(Draw);

        Assert.True(showExtra);
        Assert.True(drawnExtra);
        Assert.Contains(Renderer.Texts, t => t.Text == "extra");
        Assert.DoesNotContain(Messages, m => m.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void CallsThatNoLongerMatchTheLayoutDoNotFailAndAreLaidOutAgain()
    {
        // Without input the frame is a layout with one group followed by a repaint with two, so
        // the second group has no counterpart in the layout.
        var pass = 0;
        Frame(() =>
        {
            // A different control list on every pass, which no real caller should do.
            pass++;
            Gui.BeginArea(new Rect(0, 0, 100, 100));
            for (var i = 0; i < pass; i++)
            {
                Gui.BeginHorizontal();
                Gui.Label("x", Plain());
                Gui.EndHorizontal();
            }

            Gui.EndArea();
        });

        Assert.DoesNotContain(Messages, m => m.Type is LogType.Exception or LogType.Error);
        Assert.Equal(0, Renderer.OpenClips);
    }

    [Fact]
    public void HandlersRunInCreationOrderAndOnlyWhileActiveAndEnabled()
    {
        var order = new List<string>();
        Handler.Draw = () => order.Add("first");
        var second = new SceneObject("second").AddComponent<TestGui>();
        second.Draw = () => order.Add("second");
        var disabled = new SceneObject("third").AddComponent<TestGui>();
        disabled.Draw = () => order.Add("disabled");
        disabled.Enabled = false;
        var inactive = new SceneObject("fourth").AddComponent<TestGui>();
        inactive.Draw = () => order.Add("inactive");
        // Here the component stays enabled and only its object is switched off, which must stop it
        // as well.
        inactive.SceneObject.SetActive(false);

        Drawer.Draw(Renderer);

        // Each pass goes through all active handlers before the next pass starts. Layout and
        // repaint therefore give first, second, first, second and not first, first, second,
        // second.
        Assert.Equal(["first", "second", "first", "second"], order);
    }

    [Fact]
    public void FaultyHandlerIsLoggedAndLeavesTheNextHandlerIntact()
    {
        var second = new SceneObject("second").AddComponent<TestGui>();
        Rect seen = default;
        second.Draw = () =>
        {
            Gui.BeginArea(new Rect(0, 0, 100, 100));
            Gui.Label("ok", Plain(), Height(10));
            seen = Gui.GetLastRect();
            Gui.EndArea();
        };

        // Throws with an area and a scroll view still open. If either leaked into the second
        // handler, its label could be shifted or narrowed, and a clip would stay open.
        Frame(() =>
        {
            Gui.BeginArea(new Rect(50, 50, 10, 10));
            Gui.BeginScrollView(default);
            throw new InvalidOperationException("broken handler");
        });

        Assert.Equal(new Rect(0, 0, 100, 10), seen);
        Assert.Contains(Messages, m => m.Type == LogType.Exception && m.Text.Contains("broken handler"));
        Assert.Equal(0, Renderer.OpenClips);
    }

    [Fact]
    public void GuiCallsOutsideAPassAreRefused()
    {
        Assert.Throws<InvalidOperationException>(() => Gui.Label("x"));
    }

    [Fact]
    public void EndWithoutBeginIsReportedAsAnError()
    {
        // The exception is raised inside a handler, so it reaches the log instead of the test; the
        // message has to name the unmatched call.
        Frame(Gui.EndHorizontal);

        Assert.Contains(Messages, m => m.Type == LogType.Exception && m.Text.Contains("EndHorizontal"));
    }

    /// <summary>
    /// Draws a 50 by 20 button in the top left corner and records the pass in which it reports a
    /// click.
    /// </summary>
    private void OneButton()
    {
        // The button marks the event used once it has taken it, so the pass is read before.
        var pass = PassType;
        _passes.Add(pass);
        Gui.BeginArea(new Rect(0, 0, 100, 100));
        if (Gui.Button("b", Plain(), Width(50), Height(20)))
        {
            _presses.Add(pass);
        }

        Gui.EndArea();
    }
}
