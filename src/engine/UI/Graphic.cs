using Corvel.Engine.Drawing;
using Corvel.Engine.Scene;

namespace Corvel.Engine.UI;

/// <summary>A UI element that a <see cref="Canvas"/> draws in its object's rectangle.</summary>
/// <remarks>Without a <see cref="RectangleTransform"/> on its object, one is added at creation. A disabled graphic draws nothing.</remarks>
public abstract class Graphic : Behaviour
{
    /// <summary>Colour, or tint of a texture; white by default.</summary>
    public Color Color = Color.White;

    private protected Graphic()
    {
    }

    /// <summary>The rectangle this element draws in.</summary>
    public RectangleTransform RectangleTransform =>
        SceneObject.GetComponent<RectangleTransform>() ?? SceneObject.AddComponent<RectangleTransform>();

    internal abstract void Draw(IRenderer renderer, ElementFrame frame);

    protected override void OnCreate()
    {
        if (SceneObject.GetComponent<RectangleTransform>() == null)
        {
            SceneObject.AddComponent<RectangleTransform>();
        }
    }
}
