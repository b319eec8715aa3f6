using Corvel.Engine.Hosting;

namespace Corvel.Engine.Platform;

/// <summary>The size of the drawing surface in pixels.</summary>
/// <remarks>With a window the backend's size; headless a size that tests set (1280 × 720 at the start of each loop).</remarks>
public static class Screen
{
    private const int DefaultWidth = 1280;
    private const int DefaultHeight = 720;
    private static int _width = DefaultWidth;
    private static int _height = DefaultHeight;

    /// <summary>Width in pixels; settable when headless.</summary>
    public static int Width
    {
        get => BackendOrNull?.ScreenWidth ?? _width;
        set => _width = CheckSize(value, nameof(value));
    }

    /// <summary>Height in pixels; settable when headless.</summary>
    public static int Height
    {
        get => BackendOrNull?.ScreenHeight ?? _height;
        set => _height = CheckSize(value, nameof(value));
    }

    private static IEngineBackend? BackendOrNull => EngineLoop.HasCurrent ? EngineLoop.Current.Backend : null;

    internal static void Reset()
    {
        _width = DefaultWidth;
        _height = DefaultHeight;
    }

    private static int CheckSize(int value, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value, name);
        return value;
    }
}
