using System.Runtime.ExceptionServices;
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

    private VersionTableWriter? m_Writer;

    /// <summary>Replaces the writable table file with the table as indented JSON; the preference is not touched.</summary>
    /// <remarks>
    /// Returns once the file holds this table or a newer one, without the files whose bytes are still being
    /// flushed, which a later write lists; a failed write is raised here.
    /// </remarks>
    public void SaveVersion() => Writer.SaveAndWait(new OrderedDictionary<string, VersionFileEntity>(VersionDic));

    /// <summary>As <see cref="SaveVersion"/>, with the write's error in <paramref name="failure"/> rather than raised; the ticket tells when a later try has put the table on disk.</summary>
    internal long TrySaveVersion(out ExceptionDispatchInfo? failure) => Writer.TrySaveAndWait(new OrderedDictionary<string, VersionFileEntity>(VersionDic), out failure);

    /// <summary>Starts saving the table as it stands now, off the main thread; the ticket tells when it is on disk.</summary>
    internal long SaveVersionInBackground() => Writer.Save(new OrderedDictionary<string, VersionFileEntity>(VersionDic));

    /// <summary>As <see cref="SaveVersionInBackground()"/> for a table that newly lists the file at <paramref name="listedFile"/> as <paramref name="listedName"/>, whose MD5 is <paramref name="listedDigest"/>: its bytes reach the disk before the table does.</summary>
    internal long SaveVersionInBackground(string listedName, string listedFile, string listedDigest) =>
        Writer.Save(new OrderedDictionary<string, VersionFileEntity>(VersionDic), listedName, listedFile, listedDigest);

    /// <summary>Whether the save of <paramref name="ticket"/> is on disk; after a failed write, a later call writes the table again.</summary>
    /// <remarks>The write's error is raised when <paramref name="raiseFailure"/> is true.</remarks>
    internal bool IsVersionSaved(long ticket, bool raiseFailure) => Writer.IsSaved(ticket, raiseFailure);

    /// <summary>Whether the file that the save of <paramref name="ticket"/> newly listed lost its bytes to a failed flush: it must be fetched again.</summary>
    internal bool IsVersionLost(long ticket) => Writer.IsLost(ticket);

    /// <summary>Waits up to <paramref name="timeout"/> for every save started so far; false when the newest table did not reach the disk.</summary>
    internal bool DrainSaves(TimeSpan timeout) => m_Writer == null || m_Writer.Drain(timeout);

    // Every save goes through the one writer, so two writes never share the table's temporary file.
    private VersionTableWriter Writer => m_Writer ??= new VersionTableWriter(MainConstDefine.LocalVersionFilePath);

    /// <summary>Sets the writable version and its preference; an absent version is stored as the empty text.</summary>
    public void SetAssetVersion(string? version)
    {
        AssetVersion = version ?? "";
        Preferences.SetString(MainConstDefine.AssetVersion, AssetVersion);
    }
}
