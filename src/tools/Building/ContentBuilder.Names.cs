/*
 * Turns the content folder into the sorted list of names that become the version table's records,
 * refusing the folder when a name breaks a rule. ListNames checks each name by itself while it
 * walks the folder, then sorts the list, looks for duplicates and hands it to CheckLauncherNames,
 * which compares the names with one another. Build calls it before writing anything, then uses the
 * path helpers to tell whether the target is the content folder or lies inside it.
 */
using System.Text;
using Corvel.Engine.Logging;
using Corvel.Tools.Tables;

namespace Corvel.Tools.Building;

/// <summary>Listing the content folder as table names.</summary>
public static partial class ContentBuilder
{
    private static List<string> ListNames(string source)
    {
        // The defaults would pass over hidden and system files and unreadable folders without a
        // word; here the former are listed and the latter fail the build.
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.None,
            IgnoreInaccessible = false,
            ReturnSpecialDirectories = false,
        };
        var names = new List<string>();
        try
        {
            foreach (var file in Directory.EnumerateFiles(source, "*", options))
            {
                var relative = Path.GetRelativePath(source, file);
                if (Path.DirectorySeparatorChar != '/' && relative.Contains('/'))
                {
                    throw new ContentToolException($"The file {LogText.Quote(relative)} has \"/\" in its name.");
                }
                var name = relative.Replace(Path.DirectorySeparatorChar, '/');
                // Matches only at the root, where an in-place build rewrites the table; a file of
                // that name in a subfolder is listed like any other.
                if (name == TableFileName)
                {
                    continue;
                }
                ContentName.Check(name, "The file");
                if (Encoding.UTF8.GetByteCount(name) > VersionTableCodec.MaxStringBytes)
                {
                    throw new ContentToolException($"The file name {LogText.Quote(name)} is longer than a table string can hold.");
                }
                names.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentToolException($"The content folder \"{source}\" cannot be listed: {e.Message}", e);
        }

        // Makes the record order independent of the file system and culture, and puts equal names
        // side by side for the loop below.
        names.Sort(StringComparer.Ordinal);
        for (var i = 1; i < names.Count; i++)
        {
            if (names[i] == names[i - 1])
            {
                throw new ContentToolException($"The name {LogText.Quote(names[i])} occurs twice.");
            }
        }
        CheckLauncherNames(names);
        return names;
    }

    /// <summary>Refuses names that the launcher cannot take into its writable folder, so a publisher learns it here.</summary>
    /// <remarks>Letter case and trailing dots and spaces are ignored: on some systems the launcher runs on, they name the same file.</remarks>
    private static void CheckLauncherNames(List<string> names)
    {
        // Ignores case for the download check below, while the set after it keeps case for the
        // file-as-folder check.
        var files = new HashSet<string>(names.Select(SystemFree), StringComparer.OrdinalIgnoreCase);
        var exact = new HashSet<string>(names.Select(SystemFree), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var problem = ContentName.LauncherProblem(name);
            var free = SystemFree(name);
            // With "a" and "a." both reduce to "a", so the second one in sorted order is refused.
            if (problem == null && !seen.Add(free))
            {
                problem = "another file's name differs from it only in trailing dots or spaces, which some systems drop";
            }
            var segments = free.Split('/');
            var folder = "";
            // Walks the parent folders only: "x/y/z" tests "x", then "x/y".
            for (var i = 0; problem == null && i < segments.Length - 1; i++)
            {
                folder = i == 0 ? segments[0] : folder + "/" + segments[i];
                if (exact.Contains(folder))
                {
                    problem = $"it lies inside the file {LogText.Quote(folder)} on systems that drop trailing dots and spaces";
                }
                else if (folder.EndsWith(ContentName.DownloadSuffix, StringComparison.OrdinalIgnoreCase) && files.Contains(folder[..^ContentName.DownloadSuffix.Length]))
                {
                    // For example, "pic.png" beside "pic.png.temp/x": the download file would need
                    // the folder's name.
                    problem = $"the launcher downloads {LogText.Quote(folder[..^ContentName.DownloadSuffix.Length])} through a file of this folder's name";
                }
            }
            if (problem is not null)
            {
                throw new ContentToolException($"The file {LogText.Quote(name)}: {problem}.");
            }
        }
    }

    /// <summary>
    /// Trims every segment, not just the last: "a./b. " becomes "a/b".
    /// </summary>
    private static string SystemFree(string name) => string.Join('/', name.Split('/').Select(s => s.TrimEnd('.', ' ')));

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), PathComparison);

    private static bool IsBelow(string path, string folder)
    {
        // The closing separator keeps "/data/content2" from counting as below "/data/content"; the
        // folder itself does not count either.
        var root = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        return path.StartsWith(root, PathComparison);
    }

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
}
