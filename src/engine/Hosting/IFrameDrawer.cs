using Corvel.Engine.Drawing;

namespace Corvel.Engine.Hosting;

/// <summary>A system that draws in the frame loop's drawing step.</summary>
/// <remarks>Drawers run by ascending <see cref="Order"/> (UI canvas 0, immediate-mode GUI 100), inside the backend's render call.</remarks>
public interface IFrameDrawer
{
    /// <summary>Position among the drawers; lower draws first.</summary>
    int Order { get; }

    /// <summary>Draws this frame's content.</summary>
    void Draw(IRenderer renderer);
}
