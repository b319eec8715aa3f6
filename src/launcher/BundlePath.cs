using System.Diagnostics.CodeAnalysis;
using Corvel.Engine.Storage;
using CorvelMain;

/// <summary>Turns a relative name from a version table into a path below its root, refusing names that could leave it.</summary>
public static class BundlePath
{
    /// <summary>Joins <paramref name="root"/> and <paramref name="name"/>; false for an empty or rooted name or one with a ".." segment.</summary>
    /// <remarks>Both "/" and "\" count as separators, so a name is judged the same on every system.</remarks>
    public static bool TryJoin(string root, string? name, [NotNullWhen(true)] out string? path)
    {
        ArgumentNullException.ThrowIfNull(root);
        path = null;
        if (!IsSafeName(name))
        {
            return false;
        }

        var joined = Path.Join(root, name);
        // A file-system root such as "/" keeps its separator when trimmed; it must not get a second one.
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        var fullPath = Path.GetFullPath(joined);
        if (!fullPath.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        path = joined;
        return true;
    }

    /// <summary>True when <paramref name="name"/> is a non-empty relative name without ".." segments.</summary>
    public static bool IsSafeName([NotNullWhen(true)] string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0') || Path.IsPathRooted(name) || name[0] is '/' or '\\')
        {
            return false;
        }

        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment == "..")
            {
                return false;
            }
        }

        return true;
    }

    private const string TempSuffix = ".temp";

    // The writable folder may lie on a file system that ignores letter case, on any system: the names
    // refused for themselves are refused in every case, as the content tool refuses them.
    private const StringComparison RefusedComparison = StringComparison.OrdinalIgnoreCase;

    // Two records clash by case only where the system ignores it; elsewhere they are two files.
    private static readonly StringComparison s_PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    // The clash index of the table asked about last.
    private static ClashIndex? s_Clashes;

    /// <summary>Why <paramref name="name"/> may not become a content file of the writable folder, or null when it may.</summary>
    /// <remarks>
    /// Besides unsafe names this refuses names that end in the download's temporary suffix, names that name
    /// no file, and names at or inside the launcher's own entries, in every spelling that may reach them.
    /// </remarks>
    internal static string? Refusal(string? name)
    {
        if (!IsSafeName(name))
        {
            return "the name is empty, rooted or leaves the writable folder";
        }

        var last = name[(name.LastIndexOfAny(['/', '\\']) + 1)..];
        if (last.TrimEnd('.', ' ').Length == 0)
        {
            return "the name names a folder, not a file";
        }

        var segments = Segments(name);
        if (segments[^1].EndsWith(TempSuffix, RefusedComparison))
        {
            return "the name ends in the download suffix \"" + TempSuffix + "\"";
        }

        return LauncherNames.EntryProblem(segments[0]) ?? LauncherNames.KeyProblem(name);
    }

    /// <summary>Why <paramref name="name"/> clashes with another record of <paramref name="table"/>, or null when it does not.</summary>
    /// <remarks>A clash is another spelling of the same file, or a file inside another record's file or its temporary file.</remarks>
    internal static string? Clash(string name, OrderedDictionary<string, VersionFileEntity> table) => Clashes(table).Clash(name);

    /// <summary>The clash test for the names of <paramref name="table"/> as it stands now.</summary>
    /// <remarks>
    /// The index of the last table asked about is kept while that table holds the same names in the same
    /// order, checked name by name, so a table changed in place is never judged by its old names; each
    /// download start then costs one pass over the names, not a new index.
    /// </remarks>
    internal static ClashIndex Clashes(OrderedDictionary<string, VersionFileEntity> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var kept = s_Clashes;
        if (kept != null && kept.Indexes(table))
        {
            return kept;
        }

        kept = new ClashIndex(table);
        s_Clashes = kept;
        return kept;
    }

    /// <summary>The canonical names of one table's records, counted, for the clash test.</summary>
    internal sealed class ClashIndex
    {
        private readonly OrderedDictionary<string, VersionFileEntity> _table;
        private readonly string[] _names;
        private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

        internal ClashIndex(OrderedDictionary<string, VersionFileEntity> table)
        {
            _table = table;
            _names = new string[table.Count];
            var i = 0;
            foreach (var name in table.Keys)
            {
                _names[i++] = name;
                var canonical = Canonical(name);
                _index[canonical] = _index.GetValueOrDefault(canonical) + 1;
            }
        }

        /// <summary>Why <paramref name="name"/> clashes with a record of the indexed names, or null when it does not.</summary>
        internal string? Clash(string name)
        {
            var canonical = Canonical(name);
            if (_index.TryGetValue(canonical, out var count) && count > 1)
            {
                return "another record names the same file";
            }

            for (var end = canonical.IndexOf('/'); end >= 0; end = canonical.IndexOf('/', end + 1))
            {
                var folder = canonical[..end];
                if (_index.ContainsKey(folder))
                {
                    return "the name lies inside the file of another record";
                }

                if (folder.EndsWith(TempSuffix, s_PathComparison) && _index.ContainsKey(folder[..^TempSuffix.Length]))
                {
                    return "the name lies inside the download file of another record";
                }
            }

            return null;
        }

        /// <summary>Whether this index was built from <paramref name="table"/> holding the names it holds now.</summary>
        internal bool Indexes(OrderedDictionary<string, VersionFileEntity> table)
        {
            if (!ReferenceEquals(_table, table) || _names.Length != table.Count)
            {
                return false;
            }

            for (var i = 0; i < _names.Length; i++)
            {
                if (!string.Equals(_names[i], table.GetAt(i).Key, StringComparison.Ordinal))
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Whether a record of <paramref name="table"/> names <paramref name="relative"/> or a file inside it.</summary>
    internal static bool ListsAtOrBelow(OrderedDictionary<string, VersionFileEntity> table, string relative)
    {
        var canonical = Canonical(relative);
        foreach (var name in table.Keys)
        {
            var other = Canonical(name);
            if (other == canonical || (other.Length > canonical.Length && other.StartsWith(canonical, StringComparison.Ordinal) && other[canonical.Length] == '/'))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One spelling for every name that may reach the same file: "/" between folders, no empty or "." segments, no trailing dots or spaces, one letter case where the system ignores case.</summary>
    internal static string Canonical(string name)
    {
        var joined = string.Join('/', Segments(name));
        return s_PathComparison == StringComparison.Ordinal ? joined : joined.ToUpperInvariant();
    }

    private static List<string> Segments(string name)
    {
        var segments = new List<string>();
        foreach (var segment in name.Split('/', '\\'))
        {
            // Windows drops trailing dots and spaces of a path segment.
            var trimmed = segment.TrimEnd('.', ' ');
            if (trimmed.Length > 0)
            {
                segments.Add(trimmed);
            }
        }

        return segments;
    }
}
