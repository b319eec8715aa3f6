namespace Corvel.Engine.Drawing;

/// <summary>Turns a texture name into a cache key and a file path below a resource root.</summary>
internal static class TextureNames
{
    /// <summary>The name without ".png", with "/" separators; false for empty, rooted or ".." names.</summary>
    public static bool TryNormalize(string name, out string key)
    {
        key = name.Replace('\\', '/').Trim();
        if (key.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            key = key[..^4];
        }

        if (key.Length == 0 || key.StartsWith('/') || Path.IsPathRooted(key))
        {
            return false;
        }

        foreach (var segment in key.Split('/'))
        {
            if (segment is ".." or "" or ".")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The PNG file of a normalized name below <paramref name="root"/>.</summary>
    public static string PathOf(string root, string key) => Path.Combine(root, key.Replace('/', Path.DirectorySeparatorChar) + ".png");
}
