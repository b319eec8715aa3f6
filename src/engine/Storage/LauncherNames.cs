namespace Corvel.Engine.Storage;

/// <summary>The launcher's own names: its entries at the top of the writable folder and its preference keys.</summary>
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

    /// <summary>Preference key of the writable area's content version.</summary>
    public const string AssetVersionKey = "AssetVersion";

    /// <summary>Preference keys of the log viewer's current view and its toggles.</summary>
    public static class Reporter
    {
        public const string CurrentView = "Reporter_currentView";
        public const string Show = "Reporter_show";
        public const string Collapse = "Reporter_collapse";
        public const string ClearOnNewSceneLoaded = "Reporter_clearOnNewSceneLoaded";
        public const string ShowTime = "Reporter_showTime";
        public const string ShowScene = "Reporter_showScene";
        public const string ShowMemory = "Reporter_showMemory";
        public const string ShowFps = "Reporter_showFps";
        public const string ShowGraph = "Reporter_showGraph";
        public const string ShowLog = "Reporter_showLog";
        public const string ShowWarning = "Reporter_showWarning";
        public const string ShowError = "Reporter_showError";
    }

    // The table and the preferences with their write temporaries, and the folder lock.
    private static readonly string[] _ownFiles =
    [
        TableFileName,
        TableFileName + WritingSuffix,
        Preferences.FileName,
        Preferences.FileName + Preferences.TempSuffix,
        WritableFolderLock.FileName,
    ];

    // A download keeps its resume entry under the record's name, so a record named like one of these would
    // set, then delete, the launcher's own setting.
    private static readonly HashSet<string> _preferenceKeys = new(StringComparer.Ordinal)
    {
        AssetVersionKey,
        Reporter.CurrentView,
        Reporter.Show,
        Reporter.Collapse,
        Reporter.ClearOnNewSceneLoaded,
        Reporter.ShowTime,
        Reporter.ShowScene,
        Reporter.ShowMemory,
        Reporter.ShowFps,
        Reporter.ShowGraph,
        Reporter.ShowLog,
        Reporter.ShowWarning,
        Reporter.ShowError,
    };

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

    /// <summary>Why a content file may not be named <paramref name="name"/> as its resume key, or null when it may.</summary>
    /// <remarks>Compared as it stands, as the preferences compare their keys.</remarks>
    public static string? KeyProblem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _preferenceKeys.Contains(name) ? "the name is one of the launcher's own preference keys" : null;
    }
}
