namespace Corvel.Server.Content;

/// <summary>Maps a request target to a path below the content root, refusing anything that could leave it.</summary>
internal static class ContentPath
{
    /// <summary>Resolves the raw request target; false when it is not an origin-form path or names something outside the root.</summary>
    /// <remarks>
    /// Works on the raw target and decodes each segment itself, so "%2e%2e", "%2F" and "%5C" are judged after
    /// decoding and a name with a space or non-ASCII letters finds its file. Empty segments are skipped.
    /// </remarks>
    public static bool TryResolve(string root, string rawTarget, out string relative, out string fullPath)
    {
        relative = "";
        fullPath = "";
        var target = rawTarget;
        var query = target.IndexOf('?');
        if (query >= 0)
        {
            target = target[..query];
        }

        if (!target.StartsWith('/'))
        {
            return false;
        }

        var names = new List<string>();
        foreach (var segment in target.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = Uri.UnescapeDataString(segment);
            if (name is "." or ".." || name.AsSpan().IndexOfAny('/', '\\', '\0') >= 0 || Path.IsPathRooted(name))
            {
                return false;
            }

            names.Add(name);
        }

        relative = string.Join('/', names);
        fullPath = Path.GetFullPath(Path.Combine(root, relative));
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return fullPath == root || fullPath.StartsWith(rootWithSeparator, StringComparison.Ordinal);
    }
}
