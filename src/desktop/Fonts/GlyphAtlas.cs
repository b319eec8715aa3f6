using System.Numerics;
using Raylib_cs;

namespace Corvel.Engine.Desktop.Fonts;

/// <summary>The glyphs of one face at one pixel size in one texture, extended as new characters are asked for.</summary>
/// <remarks>
/// Characters not yet in the texture are collected by <see cref="TryGetGlyph"/> and added all at once by
/// <see cref="Rebuild"/>, which reloads the face with the grown character set. Glyph lookups go through a
/// dictionary: the library's own lookup scans every glyph on each character.
/// </remarks>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Largest pixel size rasterized; bigger text is scaled up from it.</summary>
    public const int MaxEmSize = 96;

    /// <summary>Empty pixels around each glyph, so filtering does not bleed neighbours in.</summary>
    private const int Padding = 4;

    private readonly FontFace? _face;
    private readonly int _pixelHeight;
    private readonly Dictionary<int, int> _index = [];
    private readonly HashSet<int> _wanted = [];
    private readonly List<int> _pending = [];
    private Font _font;
    private bool _loaded;

    /// <summary>An atlas of <paramref name="face"/> with an em of <paramref name="emSize"/> pixels.</summary>
    public GlyphAtlas(FontFace face, int emSize)
    {
        _face = face;
        _pixelHeight = Math.Max(1, (int)MathF.Round(emSize * (face.Ascender - face.Descender) / (float)face.UnitsPerEm));
        float rasterScale = _pixelHeight / (float)(face.Ascender - face.Descender);
        EmPixels = face.UnitsPerEm * rasterScale;
        BaselineFromTop = (int)(face.Ascender * rasterScale);
    }

    private GlyphAtlas(Font builtIn)
    {
        _font = builtIn;
        _loaded = true;
        EmPixels = builtIn.BaseSize;
        BaselineFromTop = builtIn.BaseSize;
        IndexGlyphs();
    }

    /// <summary>Size of an em in texture pixels; drawing scales by font size over this.</summary>
    public float EmPixels { get; }

    /// <summary>Distance from the top of a glyph cell to the baseline, in texture pixels.</summary>
    public float BaselineFromTop { get; }

    /// <summary>True when characters wait for <see cref="Rebuild"/>.</summary>
    public bool HasPending => _pending.Count > 0;

    /// <summary>Number of characters in the texture.</summary>
    public int GlyphCount => _index.Count;

    /// <summary>The library's built-in font, which covers printable ASCII and never grows.</summary>
    public static GlyphAtlas BuiltIn() => new(Raylib.GetFontDefault());

    /// <summary>Finds a glyph; a character not in the texture yet is queued for the next rebuild.</summary>
    public bool TryGetGlyph(int codepoint, out int index)
    {
        if (_index.TryGetValue(codepoint, out index))
        {
            return true;
        }

        if (_face != null && _wanted.Add(codepoint))
        {
            _pending.Add(codepoint);
        }

        return false;
    }

    /// <summary>Reloads the face with every character asked for so far; the caller flushes pending draws first.</summary>
    public void Rebuild()
    {
        if (_face == null || _pending.Count == 0)
        {
            return;
        }

        _pending.Clear();
        var codepoints = new int[_wanted.Count];
        _wanted.CopyTo(codepoints);
        Array.Sort(codepoints);
        if (LoadPacked(codepoints) is not { } font)
        {
            // Keep the glyphs we had; the same set would fail again, so do not retry every frame.
            return;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Unload();
        _font = font;
        _loaded = true;
        IndexGlyphs();
    }

    /// <summary>True when the character is in the texture with pixels of its own.</summary>
    internal bool HasPixels(int codepoint) => _index.TryGetValue(codepoint, out var i) && _font.Recs[i].Width > 0 && _font.Recs[i].Height > 0;

    /// <summary>Advance of a glyph in texture pixels.</summary>
    public float Advance(int index)
    {
        var glyph = _font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[index].Width;
    }

    /// <summary>Draws a glyph with its cell's top left at <paramref name="cellTopLeft"/>, scaled by <paramref name="scale"/>.</summary>
    public void Draw(int index, Vector2 cellTopLeft, float scale, Raylib_cs.Color tint)
    {
        var glyph = _font.Glyphs[index];
        var rec = _font.Recs[index];
        if (rec.Width <= 0 || rec.Height <= 0)
        {
            return;
        }

        float pad = _font.GlyphPadding;
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
        var dest = new Rectangle(
            cellTopLeft.X + ((glyph.OffsetX - pad) * scale),
            cellTopLeft.Y + ((glyph.OffsetY - pad) * scale),
            source.Width * scale,
            source.Height * scale);
        Raylib.DrawTexturePro(_font.Texture, source, dest, Vector2.Zero, 0f, tint);
    }

    public void Dispose() => Unload();

    private void Unload()
    {
        if (_loaded && _face != null)
        {
            Raylib.UnloadFont(_font);
        }

        _loaded = false;
    }

    /// <summary>Rasterizes the codepoints and packs them into one texture; null (nothing kept) when that fails.</summary>
    private Font? LoadPacked(int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = _face!.Data)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, _face.Data.Length, _pixelHeight, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        int count = codepoints.Length;
        var sizes = new (int Width, int Height)[count];
        for (int i = 0; i < count; i++)
        {
            sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        }

        var positions = new (int X, int Y)[count];
        var (width, height) = GlyphPacking.Pack(sizes, Padding, positions);
        if (width == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            return null;
        }

        var texture = MakeTexture(glyphs, positions, width, height);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            return null;
        }

        // Allocated by the library's allocator, so unloading the font frees it as its own.
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            recs[i] = new Rectangle(positions[i].X, positions[i].Y, sizes[i].Width, sizes[i].Height);
        }

        return new Font { BaseSize = _pixelHeight, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>White pixels whose alpha is the glyphs' coverage, as the library's own atlases are.</summary>
    private static Texture2D MakeTexture(GlyphInfo* glyphs, (int X, int Y)[] positions, int width, int height)
    {
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (int i = 0; i < width * height; i++)
        {
            pixels[2 * i] = 255;
            pixels[(2 * i) + 1] = 0;
        }

        for (int g = 0; g < positions.Length; g++)
        {
            var image = glyphs[g].Image;
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale)
            {
                continue;
            }

            var source = (byte*)image.Data;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    pixels[(((positions[g].Y + y) * width) + positions[g].X + x) * 2 + 1] = source[(y * image.Width) + x];
                }
            }
        }

        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return texture;
    }

    private void IndexGlyphs()
    {
        _index.Clear();
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            _index[_font.Glyphs[i].Value] = i;
        }
    }
}
