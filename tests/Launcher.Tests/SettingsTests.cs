/*
 * Checks the launcher's default settings, the paths it derives from the storage folders, and which
 * of its log messages get through in debug and release builds.
 */
using Corvel.Engine.Logging;
using Corvel.Launcher.Tests.Support;
using CorvelMain;

namespace Corvel.Launcher.Tests;

public class SettingsTests
{
    [Fact]
    public void New_settings_hold_the_defaults()
    {
        var s = new ParamsSettings();
        Assert.False(s.Standalone);
        Assert.Null(s.WebAccountUrl);
        // Both lists must keep the same order, since values are compared by position.
        Assert.Equal(
            [3, 3, 3, 3, 2048, 30, 30, 60, 30, 30],
            [s.HttpRetry, s.HttpRetryInterval, s.DownloadRetry, s.DownloadRoutineCount, s.DownloadFlushSize,
             s.PoolReleaseClassObjectInterval, s.PoolReleaseAssetBundleInterval, s.PoolReleaseAssetInterval, s.UIExpire, s.UIClearInterval]);
    }

    [Fact]
    public void Paths_follow_the_storage_folders()
    {
        // Puts the storage folders in a known state before the paths are read.
        TestFolders.Reset();
        Assert.Equal(TestFolders.Packaged + "/AssetBundles", MainConstDefine.StreamingAssetBundlePath);
        Assert.Equal(TestFolders.Writable, MainConstDefine.LocalAssetBundlePath);
        // This path is joined with the platform's separator, the bundle path above with "/"
        // everywhere.
        Assert.Equal(TestFolders.Writable + Path.DirectorySeparatorChar + "VersionFile.bytes", MainConstDefine.LocalVersionFilePath);
        Assert.Equal(TestFolders.Root, MainConstDefine.EditorAssetBundlePath);
    }

    [Fact]
    public void Plain_messages_need_a_debug_build_while_warnings_and_errors_always_write()
    {
        using var log = new LogCapture(debugBuild: false);

        MainEntry.Log("quiet");
        MainEntry.LogWarning("careful");
        MainEntry.LogError(42);
        // A null message still writes an entry, holding the prefix alone.
        MainEntry.LogError(null);

        // Comparing the whole list also proves that "quiet" was dropped.
        Assert.Equal(
            [(LogType.Warning, "MainEntryLog==>careful"), (LogType.Error, "MainEntryLog==>42"), (LogType.Error, "MainEntryLog==>")],
            log.Messages);
    }

    [Fact]
    public void Plain_messages_write_in_a_debug_build()
    {
        using var log = new LogCapture(debugBuild: true);
        MainEntry.Log(1.5);
        Assert.Equal([(LogType.Log, "MainEntryLog==>1.5")], log.Messages);
    }
}
