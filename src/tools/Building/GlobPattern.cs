using System.Text;
using System.Text.RegularExpressions;

namespace Corvel.Tools.Building;

/// <summary>A glob over relative names: "*" and "?" stay within one folder, "**" crosses folders.</summary>
public sealed class GlobPattern
{
    private readonly Regex _regex;

    /// <summary>Compiles the pattern; it must be a relative pattern with "/" between folders.</summary>
    public GlobPattern(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        var problem = Problem(pattern);
        if (problem is not null)
        {
            throw new ArgumentException(problem, nameof(pattern));
        }
        Text = pattern;
        _regex = new Regex(ToRegex(pattern), RegexOptions.CultureInvariant | RegexOptions.Singleline);
    }

    /// <summary>The pattern as written.</summary>
    public string Text { get; }

    /// <summary>Why the text is no usable pattern, or null when it is one.</summary>
    public static string? Problem(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (pattern.Length == 0)
        {
            return "the pattern is empty";
        }
        if (pattern.Contains('\\'))
        {
            return "the pattern contains a backslash; folders are separated by \"/\"";
        }
        if (pattern.StartsWith('/'))
        {
            return "the pattern is absolute; patterns are relative to the content folder";
        }
        return null;
    }

    /// <summary>Whether the whole name matches (ordinal, case-sensitive).</summary>
    public bool IsMatch(string name) => _regex.IsMatch(name);

    private static string ToRegex(string pattern)
    {
        var regex = new StringBuilder("\\A");
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                i++;
                var atSegmentStart = i == 1 || pattern[i - 2] == '/';
                if (atSegmentStart && i + 1 < pattern.Length && pattern[i + 1] == '/')
                {
                    // "**/" also matches no folder at all, so "**/x" matches "x".
                    i++;
                    regex.Append("(?:.*/)?");
                }
                else
                {
                    regex.Append(".*");
                }
            }
            else if (c == '*')
            {
                regex.Append("[^/]*");
            }
            else if (c == '?')
            {
                regex.Append("[^/]");
            }
            else
            {
                regex.Append(Regex.Escape(c.ToString()));
            }
        }
        return regex.Append("\\z").ToString();
    }
}
