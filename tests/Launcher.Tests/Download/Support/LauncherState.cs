using System.Reflection;
using Corvel.Engine.Storage;
using CorvelMain;
using Folders = Corvel.Engine.Storage.Storage;

namespace Corvel.Launcher.Tests.Download;

/// <summary>Points the launcher's process-wide state at test folders and servers.</summary>
/// <remarks>
/// The writable folder is fixed once per process (the launcher computes its paths once), so tests use their
/// own sub-folders. Its name holds ".temp" so that every test checks only the trailing suffix is stripped.
/// </remarks>
internal static class LauncherState
{
    private static readonly object Gate = new();
    private static ParamsSettings? s_settings;

    /// <summary>The writable bundle root of this process.</summary>
    public static string WritableRoot
    {
        get
        {
            EnsureWritableFolder(null);
            return MainConstDefine.LocalAssetBundlePath;
        }
    }

    /// <summary>Sets the writable folder before the launcher's paths are first computed; a temporary one when none is given.</summary>
    public static void EnsureWritableFolder(string? folder)
    {
        lock (Gate)
        {
            if (s_settings != null)
            {
                return;
            }

            Folders.WritableFolder = folder ?? Directory.CreateTempSubdirectory("corvel-launcher.temp-").FullName;
            s_settings = new ParamsSettings();
            typeof(MainEntry).GetProperty(nameof(MainEntry.ParamsSettings))!.SetValue(null, s_settings);
            _ = MainConstDefine.LocalAssetBundlePath;
        }
    }

    /// <summary>The process-wide settings object, reset to the defaults.</summary>
    public static ParamsSettings ResetSettings()
    {
        EnsureWritableFolder(null);
        var settings = s_settings!;
        var defaults = new ParamsSettings();
        settings.DownloadRetry = defaults.DownloadRetry;
        settings.DownloadRoutineCount = defaults.DownloadRoutineCount;
        settings.DownloadFlushSize = defaults.DownloadFlushSize;
        return settings;
    }

    /// <summary>Makes the content URL "<paramref name="baseUrl"/>/<paramref name="version"/>/Android" again, dropping the cached one.</summary>
    public static void UseContent(string baseUrl, string version)
    {
        var config = ChannelModel.Instance.CurrChannelConfig;
        config.SourceUrl = baseUrl;
        config.SourceVersion = version;
        typeof(ChannelConfigEntity).GetField("m_RealSourceUrl", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(config, null);
    }

    /// <summary>Empties the server's and the writable version tables.</summary>
    public static void ClearTables()
    {
        VersionCDNModel.Instance.VersionDic = new OrderedDictionary<string, VersionFileEntity>(StringComparer.Ordinal);
        VersionLocalModel.Instance.VersionDic = new OrderedDictionary<string, VersionFileEntity>(StringComparer.Ordinal);
    }
}
