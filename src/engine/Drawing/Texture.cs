namespace Corvel.Engine.Drawing;

/// <summary>A loaded image; the backend that made it owns the pixels behind <see cref="Handle"/>.</summary>
public sealed class Texture(string name, int width, int height, object? handle)
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>The backend's own object for this texture; null for headless textures.</summary>
    public object? Handle { get; } = handle;
}
