using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Platform;
using Corvel.Engine.Scene;

namespace Corvel.Engine.UI;

/// <summary>The rectangle of a UI element: anchors in its parent's rectangle, a pivot, an offset and a size delta.</summary>
/// <remarks>
/// Screen pixels, origin at the top left, y downward; anchors and pivot are fractions of a rectangle with
/// (0, 0) its top left and (1, 1) its bottom right. The parent is the nearest ancestor with a rectangle
/// transform; an object with a <see cref="Canvas"/>, or without such an ancestor, lays out in the whole
/// screen (a canvas's own rectangle is the screen). Size = anchor span + <see cref="SizeDelta"/>; the
/// pivot sits at the pivot point of the anchor span plus <see cref="AnchoredPosition"/>. The object's
/// rotation about Z turns the rectangle, and its children, about the pivot (positive Z turns
/// anticlockwise on screen). The transform's position and scale take no part. Values are computed
/// when read, so a resize or a reparent shows at once.
/// </remarks>
public sealed class RectangleTransform : Behaviour
{
    /// <summary>Lower anchor (top-left corner) as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    /// <summary>Upper anchor (bottom-right corner) as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>The point the rectangle turns about and is placed by, as fractions of its own size.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchor point, in pixels (y downward).</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Size added to the span between the anchors; with both anchors at one point, the size itself.</summary>
    public Vector2 SizeDelta = new(100, 100);

    internal Vector2 LastSize { get; set; }

    internal Vector2 LastParentSize { get; set; }

    internal int Pass { get; set; }

    internal bool HasBaseline { get; set; }

    internal bool ChangedInPass { get; set; }

    /// <summary>The computed width and height in pixels.</summary>
    public Vector2 Size => Frame().Size;

    /// <summary>The rectangle in screen pixels before rotation (it turns about <see cref="ScreenPivot"/>).</summary>
    public Rect ScreenRect => Frame().Rect;

    /// <summary>The pivot in screen pixels.</summary>
    public Vector2 ScreenPivot => Frame().PivotPoint;

    /// <summary>The rotation as drawn: degrees clockwise on screen.</summary>
    public float ScreenRotation => Frame().Degrees;

    /// <summary>The nearest ancestor's rectangle transform; null when the layout parent is the screen.</summary>
    public RectangleTransform? ParentRectangle => IsCanvasRoot(SceneObject) ? null : FindParent(Transform);

    /// <summary>Whether a screen point (top-left origin) lies inside the rectangle, rotation included.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        var frame = Frame();
        var local = Rotate(screenPoint - frame.PivotPoint, -frame.Degrees) + (frame.PivotFraction * frame.Size);
        return local.X >= 0 && local.Y >= 0 && local.X < frame.Size.X && local.Y < frame.Size.Y;
    }

    /// <summary>Clockwise degrees on screen of a transform's world rotation about Z.</summary>
    internal static float ScreenDegreesOf(Transform transform)
    {
        var axis = Vector3.Transform(Vector3.UnitX, transform.Rotation);
        return -MathF.Atan2(axis.Y, axis.X) * (180f / MathF.PI);
    }

    /// <summary>Turns an offset clockwise on screen (y downward).</summary>
    internal static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }

        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }

    internal ElementFrame Frame()
    {
        if (IsCanvasRoot(SceneObject))
        {
            var screen = new Vector2(Screen.Width, Screen.Height);
            return new ElementFrame(Pivot * screen, screen, Pivot, 0);
        }

        var parent = FindParent(Transform);
        var parentFrame = parent?.Frame() ?? ElementFrame.Screen;

        // In the parent's unrotated frame, with the parent's pivot at the origin.
        var parentMin = -parentFrame.PivotFraction * parentFrame.Size;
        var anchorMin = parentMin + (AnchorMin * parentFrame.Size);
        var anchorMax = parentMin + (AnchorMax * parentFrame.Size);
        var size = anchorMax - anchorMin + SizeDelta;
        var pivotLocal = anchorMin + ((anchorMax - anchorMin) * Pivot) + AnchoredPosition;
        var pivotPoint = parentFrame.PivotPoint + Rotate(pivotLocal, parentFrame.Degrees);
        return new ElementFrame(pivotPoint, size, Pivot, ScreenDegreesOf(Transform));
    }

    protected override void OnEnable()
    {
        HasBaseline = false;
        UiSystem.Add(this);
    }

    protected override void OnDisable() => UiSystem.Remove(this);

    private static bool IsCanvasRoot(SceneObject obj) => obj.GetComponent<Canvas>() != null;

    private static RectangleTransform? FindParent(Transform transform)
    {
        for (var t = transform.Parent; t != null; t = t.Parent)
        {
            var rect = t.SceneObject.GetComponent<RectangleTransform>();
            if (rect != null)
            {
                return rect;
            }

            if (IsCanvasRoot(t.SceneObject))
            {
                return null;
            }
        }

        return null;
    }
}

/// <summary>A laid-out element: pivot point on screen, size, pivot fraction and clockwise degrees.</summary>
internal readonly record struct ElementFrame(Vector2 PivotPoint, Vector2 Size, Vector2 PivotFraction, float Degrees)
{
    internal static ElementFrame Screen => new(Vector2.Zero, new Vector2(Platform.Screen.Width, Platform.Screen.Height), Vector2.Zero, 0);

    internal Rect Rect
    {
        get
        {
            var min = PivotPoint - (PivotFraction * Size);
            return new Rect(min.X, min.Y, Size.X, Size.Y);
        }
    }
}
