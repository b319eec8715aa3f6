using Corvel.Engine.Scene;
using EngineLog = Corvel.Engine.Logging.Log;

namespace CorvelMain;

/// <summary>The launcher's start-up component and the class-wide values the whole launcher shares.</summary>
public partial class MainEntry : Behaviour
{
    private const string LogFormat = "MainEntryLog==>{0}";

    /// <summary>The process-wide settings, published by the start-up component at its creation.</summary>
    public static ParamsSettings? ParamsSettings { get; private set; }

    /// <summary>The one download manager of the process; absent before the start-up component's first frame.</summary>
    public static DownloadManager? Download { get; private set; }

    /// <summary>True once the start-up component has been created: content comes from asset bundles.</summary>
    public static bool IsAssetBundleMode { get; private set; }

    /// <summary>The single start-up component; the byte loaders run their routines on it.</summary>
    public static MainEntry? Instance { get; private set; }

    /// <summary>Writes a plain message with the launcher's prefix, in debug builds only.</summary>
    internal static void Log(object? message)
    {
        if (!EngineLog.IsDebugBuild)
        {
            return;
        }

        EngineLog.Info(string.Format(LogFormat, message));
    }

    /// <summary>Writes a warning with the launcher's prefix.</summary>
    internal static void LogWarning(object? message) => EngineLog.Warning(string.Format(LogFormat, message));

    /// <summary>Writes an error with the launcher's prefix.</summary>
    internal static void LogError(object? message) => EngineLog.Error(string.Format(LogFormat, message));
}
