using Corvel.Engine.Logging;
using Corvel.Engine.Storage;

namespace Corvel.Tools.Building;

/// <summary>The rule for names that become paths below a root: relative, "/" between folders, no way out.</summary>
public static class ContentName
{
    /// <summary>Why the name cannot stand below a root, or null when it can.</summary>
    public static string? Problem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            return "the name is empty";
        }
        if (name.Contains('\\'))
        {
            return "the name contains a backslash; folders are separated by \"/\"";
        }
        if (name.Contains('\0'))
        {
            return "the name contains a NUL character";
        }
        if (name.StartsWith('/') || Path.IsPathRooted(name) || (name.Length >= 2 && name[1] == ':'))
        {
            return "the name is absolute";
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0)
            {
                return "the name has an empty folder segment";
            }
            if (segment is "." or "..")
            {
                return $"the name has a \"{segment}\" segment";
            }
        }
        return null;
    }

    /// <summary>The suffix of the launcher's file for a download in progress, beside the file's final name.</summary>
    public const string DownloadSuffix = ".temp";

    /// <summary>Why the launcher cannot take <paramref name="name"/> into its writable folder, or null when it can.</summary>
    /// <remarks>Letter case and trailing dots and spaces are ignored, as some systems ignore them.</remarks>
    public static string? LauncherProblem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var last = name[(name.LastIndexOf('/') + 1)..].TrimEnd('.', ' ');
        if (last.Length == 0)
        {
            return "the name ends in dots or spaces only, which some systems drop";
        }
        if (last.EndsWith(DownloadSuffix, StringComparison.OrdinalIgnoreCase))
        {
            return $"the name ends in \"{DownloadSuffix}\", which the launcher gives its downloads in progress";
        }
        return LauncherNames.EntryProblem(name.Split('/')[0].TrimEnd('.', ' ')) ?? LauncherNames.KeyProblem(name);
    }

    /// <summary>Throws <see cref="ContentToolException"/> naming the fault when the name cannot stand below a root.</summary>
    public static void Check(string name, string what)
    {
        var problem = Problem(name);
        if (problem is not null)
        {
            throw new ContentToolException($"{what} {LogText.Quote(name)}: {problem}.");
        }
    }
}
