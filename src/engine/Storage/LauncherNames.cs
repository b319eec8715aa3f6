namespace Corvel.Engine.Storage;

/// <summary>The launcher's own names: its entries at the top of the writable folder.</summary>
/// <remarks>
/// A content file may take none of them: the launcher refuses such a record and the content tool refuses to
/// build one. Both judge by this one list, so the two cannot disagree.
/// </remarks>
public static class LauncherNames
{
    /// <summary>File name of every version table.</summary>
    public const string TableFileName = "VersionFile.bytes";

    /// <summary>Suffix of the temporary file beside a text file that is replaced whole, as the writable table is.</summary>
    public const string WritingSuffix = ".writing";

    /// <summary>The log folder at the top of the writable folder.</summary>
    public const string LogFolder = "Reporter";

    // The table and the preferences with their write temporaries, and the folder lock.
    private static readonly string[] _ownFiles =
    [
        TableFileName,
        TableFileName + WritingSuffix,
        Preferences.FileName,
        Preferences.FileName + Preferences.TempSuffix,
        WritableFolderLock.FileName,
    ];

    /// <summary>Why a content file may not lie at or inside <paramref name="first"/>, the first folder segment of its name, or null when it may.</summary>
    /// <remarks>
    /// <paramref name="first"/> comes with trailing dots and spaces dropped; it is compared in every letter
    /// case, as the writable folder may lie on a file system that ignores case.
    /// </remarks>
    public static string? EntryProblem(string first)
    {
        ArgumentNullException.ThrowIfNull(first);
        if (string.Equals(first, LogFolder, StringComparison.OrdinalIgnoreCase))
        {
            return "the name lies in the launcher's log folder";
        }

        foreach (var own in _ownFiles)
        {
            if (string.Equals(first, own, StringComparison.OrdinalIgnoreCase))
            {
                return "the name is one of the launcher's own files";
            }
        }

        return null;
    }
}
