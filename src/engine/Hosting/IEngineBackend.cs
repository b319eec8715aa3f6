using Corvel.Engine.Drawing;

namespace Corvel.Engine.Hosting;

/// <summary>What the frame loop needs from a window (or from nothing, when headless).</summary>
/// <remarks>All members are called on the main thread by the frame loop.</remarks>
public interface IEngineBackend : IDisposable
{
    /// <summary>Width of the drawing surface in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Height of the drawing surface in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The renderer that drawing calls go to during <see cref="Render"/>.</summary>
    IRenderer Renderer { get; }

    /// <summary>Polls window events and writes this frame's snapshot into <see cref="Input.InputState.Current"/>.</summary>
    void BeginFrame();

    /// <summary>Clears the surface, runs <paramref name="draw"/>, presents; throttles to the target frame rate.</summary>
    void Render(Action draw);

    /// <summary>Writes the last presented frame to a PNG file.</summary>
    void TakeScreenshot(string path);
}
