using Corvel.Engine.Hosting;
using Corvel.Engine.Logging;

namespace Corvel.Player;

/// <summary>The per-frame work the command line asks for: screenshots at given frames and quitting after the last one.</summary>
internal sealed class FrameActions(EngineLoop loop, IEngineBackend backend, PlayerOptions options)
{
    /// <summary>Screenshots that could not be written.</summary>
    public int FailedScreenshots { get; set; }

    public FrameActions Install()
    {
        if (options.FrameScreenshots.Count > 0 || options.Frames != null)
        {
            // End of frame runs after drawing, so the frame just presented is the one written.
            loop.AddStepHook(FrameStep.EndOfFrame, AtEndOfFrame);
        }

        return this;
    }

    /// <summary>Writes a screenshot; false (with the reason logged) when it cannot be written.</summary>
    public static bool TryScreenshot(IEngineBackend backend, string path)
    {
        try
        {
            backend.TakeScreenshot(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the screenshot '{path}': {ex.Message}");
            return false;
        }
    }

    private void AtEndOfFrame()
    {
        var frame = loop.FrameCount;
        foreach (var shot in options.FrameScreenshots)
        {
            if (shot.Frame == frame && !TryScreenshot(backend, shot.Path))
            {
                FailedScreenshots++;
            }
        }

        if (options.Frames is { } last && frame >= last)
        {
            loop.RequestQuit();
        }
    }
}
