/*
 * Checks that FullscreenImage sizes its rectangle to the largest one that fits the screen at the
 * rectangle's own aspect. Each test sets the backend's size, builds a canvas with one picture,
 * plays a frame and reads SizeDelta. The aspect comes from the size found at the first frame, so
 * the screen size and the template size must both be set before it.
 */
using System.Numerics;
using Corvel.Engine.UI;

namespace Corvel.Launcher.Tests.UI;

public sealed class FullscreenImageTests : ScreenTest
{
    /// <summary>
    /// SIZE is not valid JSON; Picture replaces it with the width and height before the template is
    /// parsed.
    /// </summary>
    private const string Template = """
        {
          "objects": [
            { "name": "Canvas", "components": [ { "type": "Corvel.Engine.UI.Canvas" } ] },
            { "name": "Picture", "parent": "Canvas", "components": [
                { "type": "Corvel.Engine.UI.RectangleTransform", "fields": { "SizeDelta": [SIZE] } },
                { "type": "Corvel.Engine.UI.Image" },
                { "type": "FullscreenImage" } ] }
          ]
        }
        """;

    /// <summary>
    /// The picture is 200 by 100, an aspect of 2. On 1080 by 1920 the width limits it: 1080 / 2 =
    /// 540. On 2400 by 1080 the height does: 1080 * 2 = 2160, which is below 2400.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080, 540)]   // wider than the screen: full width
    [InlineData(2400, 1080, 2160, 1080)]  // narrower than the screen: full height
    [InlineData(1000, 500, 1000, 500)]    // the same aspect: the screen's size
    public void AtTheFirstFrameTheRectangleFitsTheScreenAtItsOwnAspect(int screenWidth, int screenHeight, float width, float height)
    {
        Backend.SetSize(screenWidth, screenHeight);
        var picture = Picture();

        Frame();

        Assert.Equal(new Vector2(width, height), picture.SizeDelta);
    }

    [Fact]
    public void AScreenResizeRefitsAtTheFirstFrameAspectAndAgainChangesNothing()
    {
        Backend.SetSize(1080, 1920);
        var picture = Picture();
        Frame();
        Assert.Equal(new Vector2(1080, 540), picture.SizeDelta);

        Backend.SetSize(2400, 1080);
        Frame();
        Assert.Equal(new Vector2(2160, 1080), picture.SizeDelta);

        // The refit is itself a size change; it settles at once.
        Frame();
        Frame();
        Assert.Equal(new Vector2(2160, 1080), picture.SizeDelta);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// With a zero side there is no usable ratio, so neither the first frame nor the later resize
    /// may touch the size.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]   // stretched over its parent by the anchors
    [InlineData(200, 0)]
    [InlineData(0, 100)]
    public void AFirstFrameSizeWithoutAnAspectIsLeftAsItIs(float width, float height)
    {
        Backend.SetSize(1080, 1920);
        var picture = Picture(width, height);

        Frame();
        Backend.SetSize(2400, 1080);
        Frame();

        Assert.Equal(new Vector2(width, height), picture.SizeDelta);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Formatted with the invariant culture, since a decimal comma would add an element to the JSON
    /// array.
    /// </summary>
    private static RectangleTransform Picture(float width = 200, float height = 100) =>
        Make(Template.Replace("SIZE", FormattableString.Invariant($"{width}, {height}"), StringComparison.Ordinal))
            .Transform.Find("Picture")!.SceneObject.GetComponent<RectangleTransform>()!;
}
