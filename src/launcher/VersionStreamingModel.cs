using CorvelMain;

/// <summary>The read-only package area's version table.</summary>
public class VersionStreamingModel
{
    /// <summary>The single instance.</summary>
    public static VersionStreamingModel Instance { get; } = new();

    /// <summary>The table's version text; absent until loaded.</summary>
    public string? AssetVersion;

    /// <summary>The records by name, in the order of the loaded file.</summary>
    public OrderedDictionary<string, VersionFileEntity> VersionDic;

    public VersionStreamingModel()
    {
        VersionDic = VersionTable.NewMap();
    }

    /// <summary>The record stored under that exact name, or absent.</summary>
    public VersionFileEntity? GetVersionFileEntity(string? assetbundlePath) => VersionTable.Find(VersionDic, assetbundlePath);
}
