using Corvel.Engine.Logging;

namespace Corvel.Tools.Building;

/// <summary>The first-package manifest: one glob pattern per line; blank lines and lines starting with "#" are skipped.</summary>
public sealed class FirstPackageManifest
{
    private FirstPackageManifest(IReadOnlyList<(GlobPattern Pattern, int Line)> patterns)
    {
        Patterns = patterns;
    }

    /// <summary>The patterns with their line numbers, in file order.</summary>
    public IReadOnlyList<(GlobPattern Pattern, int Line)> Patterns { get; }

    /// <summary>Parses manifest text; <paramref name="source"/> names it in error messages.</summary>
    public static FirstPackageManifest Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(source);
        var patterns = new List<(GlobPattern, int)>();
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            var problem = GlobPattern.Problem(line);
            if (problem is not null)
            {
                throw new ContentToolException($"{source}, line {i + 1}: {problem}: {LogText.Quote(line)}.");
            }
            patterns.Add((new GlobPattern(line), i + 1));
        }
        return new FirstPackageManifest(patterns);
    }

    /// <summary>Reads and parses a manifest file.</summary>
    public static FirstPackageManifest Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            throw new ContentToolException($"The first-package manifest \"{path}\" does not exist.");
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentToolException($"The first-package manifest \"{path}\" cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Whether any pattern matches the name.</summary>
    public bool IsMatch(string name)
    {
        foreach (var (pattern, _) in Patterns)
        {
            if (pattern.IsMatch(name))
            {
                return true;
            }
        }
        return false;
    }
}
