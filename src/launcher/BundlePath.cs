using System.Diagnostics.CodeAnalysis;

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
}
