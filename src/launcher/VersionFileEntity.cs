namespace CorvelMain;

/// <summary>One content file's version record.</summary>
public class VersionFileEntity
{
    /// <summary>Relative path below a bundle root with "/" between folders; the record's key in its table.</summary>
    public string? AssetBundleName;

    /// <summary>The file's MD5 digest as hexadecimal text, compared without regard to case.</summary>
    public string? MD5;

    /// <summary>The file's length in bytes.</summary>
    public ulong Size;

    /// <summary>Part of the first package, fetched at start-up.</summary>
    public bool IsFirstData;

    /// <summary>Carried for the game code; the launcher never reads it.</summary>
    public bool IsEncrypt;
}
