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
        var font = Raylib.LoadFontFromMemory(_face.FileType, _face.Data, _pixelHeight, codepoints, codepoints.Length);
        if (font.Glyphs == null || font.Texture.Id == 0)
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

    private void IndexGlyphs()
    {
        _index.Clear();
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            _index[_font.Glyphs[i].Value] = i;
        }
    }
}
