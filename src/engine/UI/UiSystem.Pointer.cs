/*
 * Clicks a button when the left mouse button goes down on it and comes up inside its rectangle.
 * AfterInput runs HandlePointer after the size-change pass. On a press, ButtonAt has TopmostIn
 * find the frontmost target and climbs from there to a button, which _pressed holds until the
 * release or until Attach meets a new loop.
 */
using System.Numerics;
using Corvel.Engine.Input;
using Corvel.Engine.Platform;
using Corvel.Engine.Scene;

namespace Corvel.Engine.UI;

internal static partial class UiSystem
{
    private static Button? _pressed;

    /// <summary>Turns this frame's press and release of the left mouse button into at most one click.</summary>
    private static void HandlePointer()
    {
        var input = InputState.Current;
        if (!input.MousePressed && !input.MouseReleased)
        {
            return;
        }

        // Pointer positions come bottom-left, y upward; rectangles are top-left, y downward.
        var point = new Vector2(input.MousePosition.X, Screen.Height - input.MousePosition.Y);
        // Handled before the release, so a press and release within one frame still click.
        if (input.MousePressed)
        {
            _pressed = ButtonAt(point);
        }

        if (input.MouseReleased)
        {
            var pressed = _pressed;
            // Cleared before Click runs, so the press is spent even if the handler throws.
            _pressed = null;
            // The button may have been disabled since the press. Only its own rectangle counts
            // here, not what now lies over it.
            if (pressed != null && pressed.IsActiveAndEnabled && pressed.RectangleTransform.Contains(point))
            {
                pressed.Click();
            }
        }
    }

    private static Button? ButtonAt(Vector2 point)
    {
        SceneObject? top = null;
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                // A hit in a later canvas replaces an earlier one; a miss keeps it.
                top = TopmostIn(canvas.SceneObject, point, isRoot: true) ?? top;
            }
        }

        // Climbing lets a label inside a button press it. A frontmost graphic with no button above
        // it yields null, blocking buttons behind it.
        for (var t = top?.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Button>() is { IsActiveAndEnabled: true } button)
            {
                return button;
            }

            if (t.SceneObject.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }

    /// <summary>The last object in drawing order below <paramref name="obj"/> whose graphic or button is under the point.</summary>
    private static SceneObject? TopmostIn(SceneObject obj, Vector2 point, bool isRoot)
    {
        // A nested canvas is skipped here because ButtonAt searches the registered canvases one by
        // one.
        if (!obj.ActiveInHierarchy || (!isRoot && obj.GetComponent<Canvas>() != null))
        {
            return null;
        }

        SceneObject? found = null;
        if (IsTarget(obj) && obj.GetComponent<RectangleTransform>() is { } rect && rect.Contains(point))
        {
            found = obj;
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Children are searched even when the parent is missed, and later siblings win over
            // earlier ones and the parent.
            found = TopmostIn(children[i].SceneObject, point, isRoot: false) ?? found;
        }

        return found;
    }

    private static bool IsTarget(SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is Graphic { IsActiveAndEnabled: true } or Button { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }
}
