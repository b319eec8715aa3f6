/*
 * Walks the object tree under each active canvas depth first, drawing an object's graphics before
 * its children, so later elements cover earlier ones.
 */
using Corvel.Engine.Drawing;
using Corvel.Engine.Hosting;
using Corvel.Engine.Scene;

namespace Corvel.Engine.UI;

/// <summary>Draws every active canvas in the drawing step, before the immediate-mode GUI.</summary>
internal sealed class CanvasDrawer : IFrameDrawer
{
    public int Order => 0;

    public void Draw(IRenderer renderer)
    {
        var canvases = UiSystem.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled)
            {
                DrawTree(renderer, canvases[i].SceneObject, isRoot: true);
            }
        }
    }

    private static void DrawTree(IRenderer renderer, SceneObject obj, bool isRoot)
    {
        // The root carries a canvas itself, hence the exemption; a nested canvas ends the walk
        // here because it has its own entry in the canvas list and would otherwise be drawn twice.
        if (!obj.ActiveInHierarchy || (!isRoot && obj.GetComponent<Canvas>() != null))
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                // The frame is worked out anew for each draw, so layout changes show without any
                // invalidation.
                graphic.Draw(renderer, graphic.RectangleTransform.Frame());
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawTree(renderer, children[i].SceneObject, isRoot: false);
        }
    }
}
