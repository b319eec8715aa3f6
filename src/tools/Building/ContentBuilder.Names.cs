/*
 * Turns the files below the content folder into sorted, "/"-separated relative names, from which
 * Build makes one record each, in that order. The path helpers compare full paths as text:
 * SamePath chooses between writing in place and writing fresh, and IsBelow refuses an output
 * inside the content folder.
 */
using System.Text;
using Corvel.Tools.Tables;

namespace Corvel.Tools.Building;

/// <summary>Listing the content folder as table names.</summary>
public static partial class ContentBuilder
{
    private static List<string> ListNames(string source)
    {
        // The defaults would silently skip hidden, system and unreadable entries; here they are
        // listed, or the listing fails.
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
                    throw new ContentToolException($"The file \"{relative}\" has \"/\" in its name.");
                }
                var name = relative.Replace(Path.DirectorySeparatorChar, '/');
                // Only the table at the top is skipped, so "sub/VersionFile.bytes" still becomes a
                // record.
                if (name == TableFileName)
                {
                    continue;
                }
                ContentName.Check(name, "The file");
                if (Encoding.UTF8.GetByteCount(name) > VersionTableCodec.MaxStringBytes)
                {
                    throw new ContentToolException($"The file name \"{name}\" is longer than a table string can hold.");
                }
                names.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentToolException($"The content folder \"{source}\" cannot be listed: {e.Message}", e);
        }

        // Ordinal order does not depend on the file system's listing order, and it puts equal
        // names side by side for the check below.
        names.Sort(StringComparer.Ordinal);
        for (var i = 1; i < names.Count; i++)
        {
            if (names[i] == names[i - 1])
            {
                throw new ContentToolException($"The name \"{names[i]}\" occurs twice.");
            }
        }
        return names;
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), PathComparison);

    private static bool IsBelow(string path, string folder)
    {
        // The closing separator keeps "/a/bc" from counting as below "/a/b", and a folder from
        // counting as below itself.
        var root = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        return path.StartsWith(root, PathComparison);
    }

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
}
