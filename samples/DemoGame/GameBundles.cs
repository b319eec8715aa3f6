using Corvel.Engine.Bundles;
using CorvelMain;

namespace DemoGame;

/// <summary>Opens the game's bundles from the writable area when its table lists them, else from the read-only area.</summary>
internal static class GameBundles
{
    public const string Level = "game/download/demo/level.assetbundle";
    public const string Art = "game/download/demo/art.assetbundle";
    public const string Sounds = "game/download/demo/sounds.assetbundle";
    public const string Bonus = "game/extra/bonus.assetbundle";

    /// <summary>The bundle of that name, or null when neither area has it.</summary>
    public static AssetBundle? Open(string name)
    {
        var root = VersionLocalModel.Instance.GetVersionFileEntity(name) != null
            ? MainConstDefine.LocalAssetBundlePath
            : VersionStreamingModel.Instance.GetVersionFileEntity(name) != null ? MainConstDefine.StreamingAssetBundlePath : null;
        return root != null && BundlePath.TryJoin(root, name, out var path) ? AssetBundle.LoadFromFile(path) : null;
    }

    /// <summary>True when the content server lists the bundle in a version the writable area does not hold yet.</summary>
    public static bool NeedsDownload(string name)
    {
        var server = VersionCDNModel.Instance.GetVersionFileEntity(name);
        if (server == null)
        {
            return false;
        }

        var local = VersionLocalModel.Instance.GetVersionFileEntity(name);
        return local == null || !string.Equals(local.MD5, server.MD5, StringComparison.OrdinalIgnoreCase);
    }
}
