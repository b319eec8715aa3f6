using System.Numerics;
using Corvel.Engine.Logging;

namespace Corvel.Engine.Drawing;

/// <summary>A renderer without a window: records every call and measures text by a fixed rule.</summary>
/// <remarks>
/// Text measure: each character of an East Asian wide or full-width range (CJK ideographs, kana, hangul,
/// full-width forms) is <c>fontSize</c> wide, every other character (a surrogate pair counts as one)
/// <c>fontSize * 0.5</c>; bold adds nothing. The height of a line is <c>fontSize * 1.2</c>.
/// Textures: without a resource root every name gives a <see cref="DefaultTextureSize"/> square texture;
/// with a root, the PNG file's own size, or null when the file is missing or not a PNG.
/// </remarks>
public sealed class HeadlessRenderer : IRenderer
{
    /// <summary>Side of the textures made up when no resource root is set.</summary>
    public const int DefaultTextureSize = 32;

    /// <summary>Height of a text line relative to its font size.</summary>
    public const float LineHeightFactor = 1.2f;

    private readonly TextureCache _textures;
    private readonly List<Rect> _clips = [];

    /// <summary>Makes a renderer; <paramref name="resourceRoot"/> is the folder textures are read from, null for made-up textures.</summary>
    public HeadlessRenderer(string? resourceRoot = null)
    {
        ResourceRoot = resourceRoot;
        _textures = new(Load);
    }

    /// <summary>The folder holding the packaged PNG files; null when textures are made up.</summary>
    public string? ResourceRoot { get; }

    /// <summary>Every call since the last <see cref="Clear"/>, in order.</summary>
    public List<DrawCommand> Commands { get; } = [];

    /// <summary>The clip in force; null when nothing is pushed.</summary>
    public Rect? CurrentClip => _clips.Count == 0 ? null : _clips[^1];

    /// <summary>Forgets recorded calls and pushed clips.</summary>
    public void Clear()
    {
        Commands.Clear();
        _clips.Clear();
    }

    public void FillRect(Rect rect, Color color) => Commands.Add(new(DrawCommandKind.FillRect, rect, color, CurrentClip));

    public void FillRotatedRect(Rect rect, Vector2 pivot, float degrees, Color color) =>
        Commands.Add(new(DrawCommandKind.FillRotatedRect, rect, color, CurrentClip) { Pivot = pivot, Degrees = degrees });

    public void DrawTexture(Texture texture, Rect rect, Color tint, Border border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Commands.Add(new(DrawCommandKind.Texture, rect, tint, CurrentClip, TextureName: texture.Name) { Border = border });
    }

    public void DrawTexturePart(Texture texture, Rect source, Rect rect, Vector2 pivot, float degrees, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Commands.Add(new(DrawCommandKind.TexturePart, rect, tint, CurrentClip, TextureName: texture.Name)
        {
            Source = source,
            Pivot = pivot,
            Degrees = degrees,
        });
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, TextStyle style)
    {
        var size = MeasureText(text, style.FontSize, style.Bold);
        Commands.Add(new(DrawCommandKind.Text, new Rect(position.X, position.Y, size.X, size.Y), style.Color, CurrentClip, text.ToString())
        {
            FontSize = style.FontSize,
            Bold = style.Bold,
        });
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, bool bold) => Measure(text, fontSize);

    /// <summary>The headless measure of one line (see the class remarks).</summary>
    public static Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float width = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = WideChars.CodepointAt(text, i, out int length);
            width += WideChars.IsWide(cp) ? fontSize : fontSize * 0.5f;
            i += length;
        }

        return new Vector2(width, fontSize * LineHeightFactor);
    }

    public void PushClip(Rect rect)
    {
        var clip = _clips.Count == 0 ? rect : Intersect(_clips[^1], rect);
        _clips.Add(clip);
        Commands.Add(new(DrawCommandKind.PushClip, rect, Color.Clear, clip));
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        _clips.RemoveAt(_clips.Count - 1);
        Commands.Add(new(DrawCommandKind.PopClip, default, Color.Clear, CurrentClip));
    }

    public Texture? LoadTexture(string name) => _textures.Get(name);

    /// <summary>The intersection of two rectangles; empty (zero size) when they do not overlap.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X);
        float y = MathF.Max(a.Y, b.Y);
        float w = MathF.Max(0, MathF.Min(a.XMax, b.XMax) - x);
        float h = MathF.Max(0, MathF.Min(a.YMax, b.YMax) - y);
        return new Rect(x, y, w, h);
    }

    private Texture? Load(string key)
    {
        if (ResourceRoot == null)
        {
            return new Texture(key, DefaultTextureSize, DefaultTextureSize, null);
        }

        var path = TextureNames.PathOf(ResourceRoot, key);
        if (!File.Exists(path))
        {
            return null;
        }

        if (!PngFile.TryReadSize(path, out int width, out int height))
        {
            Log.Warning($"texture {LogText.Quote(path)} is not a PNG file");
            return null;
        }

        return new Texture(key, width, height, null);
    }
}
