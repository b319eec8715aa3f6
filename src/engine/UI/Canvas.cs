using Corvel.Engine.Scene;

namespace Corvel.Engine.UI;

/// <summary>The root of a UI: draws the elements of its object and its descendants in hierarchy order, each frame.</summary>
/// <remarks>
/// Its object's rectangle is the whole screen. Elements draw parents before children, siblings in order,
/// components of one object in order; inactive objects and everything below them are skipped, and so is
/// a descendant with a canvas of its own (that canvas draws it). Canvases draw in the order they became
/// active, in the drawing step before the immediate-mode GUI.
/// </remarks>
public sealed class Canvas : Behaviour
{
    protected override void OnEnable() => UiSystem.Add(this);

    protected override void OnDisable() => UiSystem.Remove(this);
}
