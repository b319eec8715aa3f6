using CorvelMain;

/// <summary>What the three version models share: the map they hold, lookup and digest comparison.</summary>
internal static class VersionTable
{
    /// <summary>The most bytes a version table may take, packed table inflated or JSON table read; 100,000 records take a few MiB.</summary>
    internal const int MaxTableBytes = 64 << 20;

    /// <summary>A new empty map with exact (ordinal) keys.</summary>
    internal static OrderedDictionary<string, VersionFileEntity> NewMap() => new(StringComparer.Ordinal);

    internal static VersionFileEntity? Find(OrderedDictionary<string, VersionFileEntity> map, string? name)
    {
        if (name == null)
        {
            return null;
        }

        return map.TryGetValue(name, out var entity) ? entity : null;
    }

    /// <summary>Digests compare without regard to letter case.</summary>
    internal static bool SameDigest(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
