using Corvel.Engine.Storage;
using CorvelMain;

/// <summary>The writable data area's version table; its version lives in the preference "AssetVersion".</summary>
public class VersionLocalModel
{
    /// <summary>The single instance.</summary>
    public static VersionLocalModel Instance { get; } = new();

    /// <summary>The writable area's version text; absent until read or set.</summary>
    public string? AssetVersion;

    /// <summary>The records by name.</summary>
    public OrderedDictionary<string, VersionFileEntity> VersionDic;

    public VersionLocalModel()
    {
        VersionDic = VersionTable.NewMap();
    }

    /// <summary>The record stored under that exact name, or absent.</summary>
    public VersionFileEntity? GetVersionFileEntity(string? assetbundlePath) => VersionTable.Find(VersionDic, assetbundlePath);

    /// <summary>Replaces the writable table file with the table as indented JSON; the preference is not touched.</summary>
    public void SaveVersion()
    {
        IOUtil.CreateTextFile(MainConstDefine.LocalVersionFilePath, VersionDic.ToJson());
    }

    /// <summary>Sets the writable version and its preference; an absent version is stored as the empty text.</summary>
    public void SetAssetVersion(string? version)
    {
        AssetVersion = version ?? "";
        Preferences.SetString(MainConstDefine.AssetVersion, AssetVersion);
    }
}
