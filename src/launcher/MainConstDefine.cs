using Corvel.Engine.Storage;

namespace CorvelMain;

/// <summary>Path and name constants of the launcher.</summary>
/// <remarks>The four paths are computed together at first use and stay fixed for the life of the process.</remarks>
public class MainConstDefine
{
    /// <summary>Key of the preference that holds the writable area's content version.</summary>
    public const string AssetVersion = LauncherNames.AssetVersionKey;

    /// <summary>File name of every version table.</summary>
    public const string VersionFileName = LauncherNames.TableFileName;

    /// <summary>Relative path, and version-table key, of the hot-update bundle.</summary>
    public const string HotfixAssetBundlePath = "game/download/hotfix.assetbundle";

    /// <summary>The read-only bundle root: the packaged data folder followed by "/AssetBundles".</summary>
    public static readonly string StreamingAssetBundlePath;

    /// <summary>The writable bundle root: the writable data folder as the engine reports it.</summary>
    public static readonly string LocalAssetBundlePath;

    /// <summary>The application data folder.</summary>
    public static readonly string EditorAssetBundlePath;

    /// <summary>The writable area's version table file.</summary>
    public static readonly string LocalVersionFilePath;

    static MainConstDefine()
    {
        StreamingAssetBundlePath = Storage.PackagedFolder + "/AssetBundles";
        LocalAssetBundlePath = Storage.WritableFolder;
        EditorAssetBundlePath = Storage.ApplicationDataFolder;
        LocalVersionFilePath = Path.Join(LocalAssetBundlePath, VersionFileName);
    }

    /// <summary>Holds nothing; the class has only class-wide values.</summary>
    public MainConstDefine()
    {
    }
}
