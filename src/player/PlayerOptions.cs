namespace Corvel.Player;

/// <summary>What the player was asked to do on its command line.</summary>
public sealed class PlayerOptions
{
    /// <summary>The scene file to load; null for <see cref="PlayerScenes.DefaultScenePath"/>.</summary>
    public string? ScenePath { get; init; }

    /// <summary>Runs the frame loop without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Quits after this many frames; null to run until the window closes or the scene quits.</summary>
    public int? Frames { get; init; }

    /// <summary>A PNG file the window is written to once the loop has quit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>PNG files written at the end of given frames, in the order given.</summary>
    public IReadOnlyList<FrameScreenshot> FrameScreenshots { get; init; } = [];

    /// <summary>The writable data folder; null for the engine's per-user default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The read-only packaged folder; null for "packaged" next to the program.</summary>
    public string? PackagedFolder { get; init; }

    /// <summary>A font file used instead of the system search.</summary>
    public string? FontPath { get; init; }

    /// <summary>Initial width of the window (or of the headless screen) in pixels.</summary>
    public int Width { get; init; } = DefaultWidth;

    /// <summary>Initial height of the window (or of the headless screen) in pixels.</summary>
    public int Height { get; init; } = DefaultHeight;

    /// <summary>The version service's base address; null for the build settings' choice (by default the in-process demo servers).</summary>
    public string? VersionServiceUrl { get; init; }

    /// <summary>Skips the version query and every download and loads the packaged game.</summary>
    public bool Standalone { get; init; }

    /// <summary>Runs as a release build: the debug flag is off, so plain launcher messages are not written.</summary>
    public bool Release { get; init; }

    /// <summary>True when usage was asked for; nothing else runs.</summary>
    public bool ShowHelp { get; init; }

    public const int DefaultWidth = 1280;

    public const int DefaultHeight = 800;
}

/// <summary>A screenshot written at the end of frame <see cref="Frame"/> (the first frame is 1).</summary>
public readonly record struct FrameScreenshot(int Frame, string Path);
