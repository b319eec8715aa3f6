using CorvelMain;

/// <summary>The content server's version table.</summary>
public class VersionCDNModel
{
    /// <summary>The single instance.</summary>
    public static VersionCDNModel Instance { get; } = new();

    /// <summary>The table's version text; absent until loaded.</summary>
    public string? AssetVersion;

    /// <summary>The records by name, in the order of the loaded file.</summary>
    public OrderedDictionary<string, VersionFileEntity> VersionDic;

    public VersionCDNModel()
    {
        VersionDic = VersionTable.NewMap();
    }

    /// <summary>The record stored under that exact name, or absent.</summary>
    public VersionFileEntity? GetVersionFileEntity(string? assetbundlePath) => VersionTable.Find(VersionDic, assetbundlePath);

    /// <summary>True when the writable area holds the server's current copy of the file.</summary>
    public bool CheckVersionChangeSingle(string? assetBundleName)
    {
        var server = GetVersionFileEntity(assetBundleName);
        if (server == null)
        {
            return false;
        }

        var local = VersionLocalModel.Instance.GetVersionFileEntity(server.AssetBundleName);
        return local != null && VersionTable.SameDigest(server.MD5, local.MD5);
    }
}
