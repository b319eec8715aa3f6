using System.Numerics;
using Corvel.Engine.Platform;
using Corvel.Engine.Scene;
using Corvel.Engine.UI;

/// <summary>Sizes its object's rectangle to fit inside the screen at the aspect ratio the rectangle had at its first frame.</summary>
public class FullscreenImage : Behaviour
{
    private RectangleTransform? rectTransform;

    private Vector2 originalSizeDelta;

    protected override void OnStart()
    {
        rectTransform = GetComponent<RectangleTransform>() ?? SceneObject.AddComponent<RectangleTransform>();
        originalSizeDelta = rectTransform.SizeDelta;
        AdjustImageSize();
    }

    protected override void OnSizeChanged()
    {
        // A size change before the first frame has no first-frame size to keep.
        if (rectTransform != null)
        {
            AdjustImageSize();
        }
    }

    private void AdjustImageSize()
    {
        // A rectangle stretched by its anchors has no own size, so there is no aspect to keep.
        if (originalSizeDelta.X == 0 || originalSizeDelta.Y == 0)
        {
            return;
        }
        var width = (float)Screen.Width;
        var height = (float)Screen.Height;
        var aspect = originalSizeDelta.X / originalSizeDelta.Y;
        var screenAspect = width / height;
        rectTransform!.SizeDelta = aspect > screenAspect
            ? new Vector2(width, width / aspect)
            : new Vector2(aspect * height, height);
    }
}
