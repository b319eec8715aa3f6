using System.Collections.Concurrent;

namespace Corvel.Server;

/// <summary>The fault rules of a server, settable at any time from any thread.</summary>
/// <remarks>
/// Paths are content-relative with '/' separators and no leading slash, for example
/// "1.0.0/Android/ui/a.ab". A rule for a path wins over the rule for all files. Setting or clearing any
/// rule restarts the request counts that <see cref="FaultRule.Times"/> is measured against.
/// </remarks>
public sealed class ServerFaults
{
    private readonly ConcurrentDictionary<string, FaultRule> _byPath = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _seen = new(StringComparer.Ordinal);
    private volatile FaultRule? _all;

    /// <summary>Sets the rule for every file that has no rule of its own.</summary>
    public void SetAll(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        _all = rule;
        _seen.Clear();
    }

    /// <summary>Sets the rule for one content-relative path.</summary>
    public void Set(string path, FaultRule rule)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(rule);
        _byPath[path] = rule;
        _seen.Clear();
    }

    /// <summary>Removes every rule: the server answers normally again.</summary>
    public void Clear()
    {
        _all = null;
        _byPath.Clear();
        _seen.Clear();
    }

    /// <summary>Counts a request of the path and returns the rule that applies to it, if any.</summary>
    internal FaultRule? Take(string path)
    {
        var rule = _byPath.TryGetValue(path, out var own) ? own : _all;
        if (rule is null)
        {
            return null;
        }

        var seen = _seen.AddOrUpdate(path, 1, static (_, n) => n + 1);
        return rule.Times is int times && seen > times ? null : rule;
    }
}
