using Corvel.Engine.Drawing;

namespace Corvel.Engine.Hosting;

/// <summary>A backend without a window: a settable screen size and a recording renderer.</summary>
/// <remarks>
/// <see cref="BeginFrame"/> leaves <see cref="Input.InputState.Current"/> as the test or host set it.
/// <see cref="Render"/> clears the renderer's commands first, so they hold the last frame's calls.
/// <see cref="TakeScreenshot"/> writes a PNG of the screen's size filled with <see cref="Background"/>:
/// nothing is rasterized headless, but the file exists and has the right size.
/// </remarks>
public sealed class HeadlessBackend : IEngineBackend
{
    /// <summary>Makes a headless backend of the given screen size.</summary>
    public HeadlessBackend(int width = 1280, int height = 800, string? resourceRoot = null)
    {
        SetSize(width, height);
        HeadlessRenderer = new HeadlessRenderer(resourceRoot);
    }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Settable so tests can play a user closing the window.</summary>
    public bool CloseRequested { get; set; }

    public IRenderer Renderer => HeadlessRenderer;

    /// <summary>The renderer with its recorded calls.</summary>
    public HeadlessRenderer HeadlessRenderer { get; }

    /// <summary>Colour of the screenshot file.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>Number of <see cref="Render"/> calls so far.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Changes the screen size, as a window resize would.</summary>
    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public void BeginFrame()
    {
    }

    public void Render(Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        HeadlessRenderer.Clear();
        FramesRendered++;
        draw();
    }

    public void TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        PngFile.WriteSolid(path, ScreenWidth, ScreenHeight, Background);
    }

    public void Dispose()
    {
    }
}
