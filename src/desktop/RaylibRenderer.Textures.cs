/*
 * Turns PNG files into GPU textures and draws them whole, as nine patches, or as rotated parts.
 * The constructor hands Load to the texture cache, through which LoadTexture asks for names. Load
 * wraps the library's Texture2D as the Handle of an engine Texture, and the draw methods unwrap it
 * through Native. Dispose releases the GPU textures through DisposeTextures.
 */
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Logging;
using Raylib_cs;
using Color = Corvel.Engine.Drawing.Color;
using Texture = Corvel.Engine.Drawing.Texture;

namespace Corvel.Engine.Desktop;

/// <summary>Textures: PNG files below the resource root, loaded once and kept by name.</summary>
public sealed partial class RaylibRenderer
{
    public Texture? LoadTexture(string name) => _textures.Get(name);

    public void DrawTexture(Texture texture, Rect rect, Color tint, Border border = default)
    {
        var t = Native(texture);
        var source = new Rectangle(0, 0, t.Width, t.Height);
        var dest = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        // Without a border the image stretches evenly; with one, the nine-patch path keeps the
        // corners at their source size and stretches only what lies between.
        if (border == default)
        {
            Raylib.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, ToRaylib(tint));
            return;
        }

        var patch = new NPatchInfo
        {
            Source = source,
            Left = border.Left,
            Top = border.Top,
            Right = border.Right,
            Bottom = border.Bottom,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(t, patch, dest, Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawTexturePart(Texture texture, Rect source, Rect rect, Vector2 pivot, float degrees, Color tint)
    {
        var t = Native(texture);
        // The library puts the origin point at the destination's X and Y and turns around it. With
        // rect at (10, 20) and pivot (15, 30), the origin is (5, 10), so at 0 degrees the top-left
        // corner lands back on (10, 20).
        Raylib.DrawTexturePro(
            t,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(pivot.X, pivot.Y, rect.Width, rect.Height),
            new Vector2(pivot.X - rect.X, pivot.Y - rect.Y),
            degrees,
            ToRaylib(tint));
    }

    private static Texture2D Native(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture.Handle is Texture2D t
            ? t
            : throw new ArgumentException($"texture \"{texture.Name}\" was not loaded by this renderer", nameof(texture));
    }

    /// <summary>
    /// A missing file gives null without a log line, while an unset root, a read error or
    /// undecodable bytes also log a warning.
    /// </summary>
    private Texture? Load(string key)
    {
        if (ResourceRoot == null)
        {
            Log.Warning($"texture {LogText.Quote(key)} asked for, but no packaged folder is set");
            return null;
        }

        var path = TextureNames.PathOf(ResourceRoot, key);
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException ex)
        {
            Log.Warning($"texture {LogText.Quote(path)} could not be read: {LogText.Quote(ex.Message)}");
            return null;
        }

        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (!IsLoaded(image))
        {
            Log.Warning($"texture {LogText.Quote(path)} is not a readable PNG file");
            return null;
        }

        var native = Raylib.LoadTextureFromImage(image);
        // The upload has copied the pixels to the GPU, so the CPU copy can go now.
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
        return new Texture(key, native.Width, native.Height, native);
    }

    /// <summary>
    /// The library reports a failed decode through an empty image, not an exception.
    /// </summary>
    private static unsafe bool IsLoaded(Image image) => image.Data != null && image.Width > 0 && image.Height > 0;

    private void DisposeTextures()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture?.Handle is Texture2D t)
            {
                Raylib.UnloadTexture(t);
            }
        }

        // Emptying the cache keeps a second call from unloading the same handles again.
        _textures.Clear();
    }
}
