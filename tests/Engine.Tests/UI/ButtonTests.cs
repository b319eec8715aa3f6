/*
 * Exercises clicks from simulated pointer input down to the button's listeners. The Button helper
 * builds a canvas with one button whose listener increments _clicks; the tests then play frames
 * through PointerFrame and compare the count. Press and release may fall in separate frames or in
 * the same one, so both paths are covered. The listener test calls Click directly and needs no
 * frame.
 */
using System.Numerics;
using Corvel.Engine.Scene;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

public sealed class ButtonTests : UiTest
{
    private int _clicks;

    // The button covers (100, 100) to (200, 150); (150, 125) is inside, (300, 300) outside.
    [Theory]
    [InlineData(150f, 125f, 150f, 125f, 1)]
    [InlineData(110f, 140f, 190f, 105f, 1)]   // moved, but still inside
    [InlineData(150f, 125f, 300f, 300f, 0)]   // released outside
    [InlineData(300f, 300f, 150f, 125f, 0)]   // pressed outside
    public void AClickIsAPressAndAReleaseInside(float pressX, float pressY, float releaseX, float releaseY, int clicks)
    {
        Button();

        PointerFrame(pressX, pressY, pressed: true);
        // The pointer is held halfway along the drag, so the third case passes through (225,
        // 212.5), already outside. No click may be counted before the release.
        PointerFrame((pressX + releaseX) / 2, (pressY + releaseY) / 2, held: true);
        Assert.Equal(0, _clicks);
        PointerFrame(releaseX, releaseY, released: true);
        // An extra frame without button flags shows that the release is not counted a second time.
        PointerFrame(releaseX, releaseY);

        Assert.Equal(clicks, _clicks);
    }

    [Fact]
    public void PressAndReleaseInOneFrameClickOnceAndAgainOnlyWithANewPress()
    {
        Button();

        PointerFrame(150, 125, pressed: true, released: true);
        Assert.Equal(1, _clicks);

        // The earlier press was used up by its click, so a release or a hold without a new press
        // must leave the count at 1.
        PointerFrame(150, 125, released: true);
        PointerFrame(150, 125, held: true);
        Assert.Equal(1, _clicks);

        PointerFrame(150, 125, pressed: true);
        PointerFrame(150, 125, released: true);
        Assert.Equal(2, _clicks);
    }

    [Fact]
    public void AnInactiveOrDisabledButtonTakesNoClick()
    {
        var button = Button();

        button.SceneObject.SetActive(false);
        PointerFrame(150, 125, pressed: true, released: true);
        button.SceneObject.SetActive(true);
        button.Enabled = false;
        PointerFrame(150, 125, pressed: true, released: true);
        Assert.Equal(0, _clicks);

        // Deactivated between press and release: the click is lost.
        button.Enabled = true;
        PointerFrame(150, 125, pressed: true);
        button.SceneObject.SetActive(false);
        PointerFrame(150, 125, released: true);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void TheTopmostElementTakesThePressAndALabelPassesItToItsButton()
    {
        var button = Button();
        var label = NewElement(button.SceneObject, "label", Vector2.Zero, Vector2.One, Vector2.Zero);
        label.AddComponent<TextLabel>().Text = "Quit";

        PointerFrame(150, 125, pressed: true, released: true);
        Assert.Equal(1, _clicks);

        // A prompt drawn over the button blocks it.
        var prompt = NewElement(button.SceneObject.Transform.Parent!.SceneObject, "prompt", Vector2.Zero, Vector2.One, Vector2.Zero);
        prompt.AddComponent<Image>();
        PointerFrame(150, 125, pressed: true, released: true);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void ListenersRunInOrderAndCanBeRemovedAndAThrowingOneIsLogged()
    {
        var button = Button();
        var calls = new List<string>();
        void First() => calls.Add("first");
        button.OnClick.AddListener(First);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => calls.Add("last"));

        button.Click();
        button.OnClick.RemoveListener(First);
        button.Click();

        Assert.Equal(["first", "last", "last"], calls);
        // The helper's counting listener was added first and stays registered, so it runs on both
        // clicks even though a later listener throws.
        Assert.Equal(2, _clicks);
        Assert.Equal(2, Errors.Count(e => e.Contains("boom")));
    }

    private Button Button()
    {
        // With both anchors and the pivot at zero, the position is the top-left corner, which
        // gives (100, 100) to (200, 150).
        var obj = NewElement(NewCanvas(), "button", Vector2.Zero, Vector2.Zero, new(100, 50), pivot: Vector2.Zero, position: new(100, 100));
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(() => _clicks++);
        return button;
    }
}
