using Corvel.Engine.Scene;

namespace Corvel.Engine.UI;

/// <summary>A clickable element: a press and a release of the left mouse button inside its rectangle make one click.</summary>
/// <remarks>
/// The button draws nothing itself; put an <see cref="Image"/> or a <see cref="TextLabel"/> on it or its
/// children. The press goes to the topmost element under the pointer in drawing order (a graphic or a
/// button) and from it to the nearest button on it or above it, within one canvas; the click fires in
/// the frame of the release, before the first-frame calls, when the pointer is still inside that
/// button. Inactive or disabled buttons take no press.
/// </remarks>
public sealed class Button : Behaviour
{
    /// <summary>The click listeners.</summary>
    public ClickEvent OnClick { get; } = new();

    /// <summary>The rectangle the pointer is tested against.</summary>
    public RectangleTransform RectangleTransform =>
        SceneObject.GetComponent<RectangleTransform>() ?? SceneObject.AddComponent<RectangleTransform>();

    /// <summary>Invokes the click listeners, as a click would.</summary>
    public void Click() => OnClick.Invoke();

    protected override void OnCreate()
    {
        if (SceneObject.GetComponent<RectangleTransform>() == null)
        {
            SceneObject.AddComponent<RectangleTransform>();
        }
    }
}
