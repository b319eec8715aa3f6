using System.Reflection;
using Corvel.Launcher.Tests.Support;
using CorvelMain;
using Folders = Corvel.Engine.Storage.Storage;

namespace Corvel.Launcher.Tests.Download;

/// <summary>Points the launcher's process-wide state at test folders and servers.</summary>
/// <remarks>The launcher computes its paths once per process, so tests share one writable folder and use sub-folders of their own.</remarks>
internal static class LauncherState
{
    private static readonly FieldInfo CachedContentUrl =
        typeof(ChannelConfigEntity).GetField("m_RealSourceUrl", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static bool s_ownFolder;

    /// <summary>The writable bundle root of this process.</summary>
    public static string WritableRoot => MainConstDefine.LocalAssetBundlePath;

    /// <summary>Fixes the writable folder of a child process before the launcher's paths are first computed.</summary>
    public static void UseWritableFolder(string folder)
    {
        s_ownFolder = true;
        Folders.WritableFolder = folder;
        _ = MainConstDefine.LocalAssetBundlePath;
    }

    /// <summary>Publishes a new settings object with the defaults as the launcher's settings.</summary>
    public static ParamsSettings ResetSettings()
    {
        // In the test runner the shared test folders own the writable folder.
        if (!s_ownFolder)
        {
            _ = TestFolders.Writable;
        }

        var settings = new ParamsSettings();
        typeof(MainEntry).GetProperty(nameof(MainEntry.ParamsSettings))!.SetValue(null, settings);
        return settings;
    }

    /// <summary>Makes the content URL "<paramref name="baseUrl"/>/<paramref name="version"/>/Android"; returns a handle that restores the old one.</summary>
    public static IDisposable UseContent(string baseUrl, string version)
    {
        var config = ChannelModel.Instance.CurrChannelConfig;
        var saved = (config.SourceUrl, config.SourceVersion, Cached: CachedContentUrl.GetValue(config));
        config.SourceUrl = baseUrl;
        config.SourceVersion = version;
        CachedContentUrl.SetValue(config, null);
        return new Restore(() =>
        {
            config.SourceUrl = saved.SourceUrl;
            config.SourceVersion = saved.SourceVersion;
            CachedContentUrl.SetValue(config, saved.Cached);
        });
    }

    /// <summary>Empties the server's and the writable version tables.</summary>
    public static void ClearTables()
    {
        VersionCDNModel.Instance.VersionDic = new OrderedDictionary<string, VersionFileEntity>(StringComparer.Ordinal);
        VersionLocalModel.Instance.VersionDic = new OrderedDictionary<string, VersionFileEntity>(StringComparer.Ordinal);
    }

    private sealed class Restore(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
