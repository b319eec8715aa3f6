using Corvel.Engine.Desktop.Fonts;
using Corvel.Engine.Drawing;

namespace Corvel.Engine.Desktop;

/// <summary>How the desktop window is opened.</summary>
public sealed class DesktopOptions
{
    public string Title { get; init; } = "Corvel";

    /// <summary>Initial width of the drawing surface in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Initial height of the drawing surface in pixels.</summary>
    public int Height { get; init; } = 800;

    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the backend throttles to; 0 or less for no limit.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>The colour each frame is cleared to.</summary>
    public Color Background { get; init; } = Color.Black;

    /// <summary>The packaged folder that texture names are relative to; null when no textures are packaged.</summary>
    public string? ResourceRoot { get; init; }

    public FontOptions Fonts { get; init; } = new();
}
