using System.IO.Compression;
using System.Security.Cryptography;
using Corvel.Engine.Bundles;
using Corvel.Engine.Logging;
using Corvel.Launcher.Tests.Support;
using CorvelMain;

namespace Corvel.Launcher.Tests;

/// <summary>A hot-update bundle refused by its signature check: what stays of it, and a writable copy whose drop fails.</summary>
[Collection(LauncherCollection.Name)]
public sealed class HotfixRefusalTests : IDisposable
{
    private const string Code = "Game.dll.bytes";
    private const string Refused = "MainEntryLog==>The hot-update bundle is refused and its code not loaded: \"";
    private const string NotDropped = "MainEntryLog==>The unusable hot-update bundle could not be dropped from the writable area: ";

    private readonly BuildSettings _settings = BuildSettings.Current;
    private readonly ECDsa _key = BundleSignature.CreateKey();

    public HotfixRefusalTests()
    {
        TestFolders.Reset();
        HotfixCtrl.Instance.hotfixAb = null;
        BuildSettings.Current = new BuildSettings("", "", [], Code, "", _key);
    }

    public void Dispose()
    {
        BuildSettings.Current = _settings;
        HotfixCtrl.Instance.hotfixAb?.Unload();
        HotfixCtrl.Instance.hotfixAb = null;
        _key.Dispose();
    }

    [Theory]
    [InlineData(false)] // the read-only area's bundle, never dropped
    [InlineData(true)] // a writable copy whose table cannot be saved without it
    public void ARefusedBundleIsClosedAndAFailingDropLogsOneLineWithoutThrowing(bool writable)
    {
        var path = Path.Join(writable ? MainConstDefine.LocalAssetBundlePath : MainConstDefine.StreamingAssetBundlePath, MainConstDefine.HotfixAssetBundlePath);
        WriteUnsignedBundle(path);
        var record = new VersionFileEntity { AssetBundleName = MainConstDefine.HotfixAssetBundlePath, MD5 = "0", Size = 1, IsFirstData = true };
        if (!writable)
        {
            VersionStreamingModel.Instance.VersionDic[MainConstDefine.HotfixAssetBundlePath] = record;
        }
        else
        {
            VersionLocalModel.Instance.VersionDic[MainConstDefine.HotfixAssetBundlePath] = record;
        }

        // A disk that refuses the table: the table without the bundle cannot be written.
        using var fault = new TableFault(on: writable);

        using var log = new LogCapture(debugBuild: true);

        HotfixCtrl.Instance.LoadHotifx();

        string[] expected = writable
            ? [Refused + path + "\": it carries no publisher signature.", NotDropped]
            : [Refused + path + "\": it carries no publisher signature."];
        Assert.Equal(expected.Length, log.Errors.Count);
        Assert.All(expected.Zip(log.Errors), pair => Assert.StartsWith(pair.First, pair.Second));
        Assert.Empty(log.Of(LogType.Exception));
        Assert.Null(HotfixCtrl.Instance.hotfixAb);
        // The bundle let go of its file: an exclusive open succeeds.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }

        if (writable)
        {
            // The table writer is left sound for the tests after this one.
            fault.Clear();
            VersionLocalModel.Instance.SaveVersion();
        }
    }

    private static void WriteUnsignedBundle(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        using var stream = archive.CreateEntry(Code).Open();
        stream.Write(new byte[100]);
    }
}
