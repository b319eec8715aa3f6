using Corvel.Engine.Logging;

namespace Corvel.Engine.Drawing;

/// <summary>Textures by name, each loaded once; misses are remembered too.</summary>
internal sealed class TextureCache(Func<string, Texture?> load)
{
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public IEnumerable<Texture?> Values => _textures.Values;

    /// <summary>The texture for a name below the packaged folder; null (with a warning) for a name that leaves it.</summary>
    public Texture? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!TextureNames.TryNormalize(name, out var key))
        {
            Log.Warning($"texture name {LogText.Quote(name)} is not a relative path below the packaged folder");
            return null;
        }

        if (!_textures.TryGetValue(key, out var texture))
        {
            texture = load(key);
            _textures[key] = texture;
        }

        return texture;
    }

    public void Clear() => _textures.Clear();
}
