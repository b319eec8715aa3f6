using System.Numerics;
using Corvel.Engine.Desktop.Fonts;
using Corvel.Engine.Drawing;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Corvel.Engine.Desktop;

/// <summary>Text: a chain of faces chosen per character, atlases that grow as characters appear.</summary>
/// <remarks>
/// Characters met for the first time are added to their atlas right away the first time in a frame; later
/// ones in the same frame wait for the start of the next frame (and meanwhile take an estimated width and
/// draw nothing), so a burst of new text costs at most two atlas rebuilds a frame. Drawing decodes UTF-16
/// into code points in managed code and passes numbers to the library: no native strings per frame.
/// </remarks>
public sealed partial class RaylibRenderer
{
    private const int BuiltInSlot = -1;
    private const int BoxSlot = -2;
    private const int SkipSlot = -3;

    private readonly GlyphAtlas _builtIn;
    private readonly Dictionary<(int Slot, bool BoldFace, int EmSize), GlyphAtlas> _atlases = [];
    private readonly Dictionary<int, int> _slotOf = [];
    private readonly List<GlyphAtlas> _dirty = [];
    private bool _glyphsAddedThisFrame;

    /// <summary>Number of times queued characters were added to atlases (at most one batch per frame in the frame).</summary>
    internal int GlyphBatches { get; private set; }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, TextStyle style)
    {
        float size = style.FontSize;
        if (text.IsEmpty || !(size > 0))
        {
            return;
        }

        PrepareGlyphs(text, size, style.Bold);
        var tint = ToRaylib(style.Color);
        float baseline = position.Y + (AscentEm * size);
        float fauxOffset = FauxBoldOffset(size);
        float x = position.X;
        for (int i = 0; i < text.Length;)
        {
            int cp = WideChars.CodepointAt(text, i, out int length);
            i += length;
            int slot = SlotOf(cp);
            if (slot == SkipSlot)
            {
                continue;
            }

            if (slot == BoxSlot)
            {
                DrawBox(x, baseline, size, tint);
                x += BoxAdvance(size);
                continue;
            }

            var atlas = AtlasFor(slot, cp, size, style.Bold, out bool faux);
            if (!atlas.TryGetGlyph(cp, out int index))
            {
                x += EstimatedAdvance(cp, size);
                continue;
            }

            float scale = size / atlas.EmPixels;
            var cell = new Vector2(x, baseline - (atlas.BaselineFromTop * scale));
            atlas.Draw(index, cell, scale, tint);
            if (faux)
            {
                atlas.Draw(index, cell with { X = cell.X + fauxOffset }, scale, tint);
            }

            x += atlas.Advance(index) * scale;
        }
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float size = fontSize;
        if (!(size > 0))
        {
            return Vector2.Zero;
        }

        float height = (AscentEm + DescentEm) * size;
        if (text.IsEmpty)
        {
            return new Vector2(0, height);
        }

        PrepareGlyphs(text, size, bold);
        float width = 0;
        bool anyFaux = false;
        for (int i = 0; i < text.Length;)
        {
            int cp = WideChars.CodepointAt(text, i, out int length);
            i += length;
            int slot = SlotOf(cp);
            if (slot == SkipSlot)
            {
                continue;
            }

            if (slot == BoxSlot)
            {
                width += BoxAdvance(size);
                continue;
            }

            var atlas = AtlasFor(slot, cp, size, bold, out bool faux);
            anyFaux |= faux;
            width += atlas.TryGetGlyph(cp, out int index) ? atlas.Advance(index) * size / atlas.EmPixels : EstimatedAdvance(cp, size);
        }

        return new Vector2(width + (anyFaux ? FauxBoldOffset(size) : 0), height);
    }

    private float AscentEm => Fonts.IsEmpty ? 1f : Fonts.AscentEm;

    private float DescentEm => Fonts.IsEmpty ? 0f : Fonts.DescentEm;

    private static float FauxBoldOffset(float size) => MathF.Max(1f, size / 16f);

    private static float BoxAdvance(float size) => size * 0.6f;

    private static float EstimatedAdvance(int cp, float size) => WideChars.IsWide(cp) ? size : size * 0.5f;

    private static void DrawBox(float x, float baseline, float size, RlColor tint) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(x + (size * 0.05f), baseline - (size * 0.7f), size * 0.5f, size * 0.7f), MathF.Max(1f, size / 16f), tint);

    /// <summary>Queues the text's new characters in their atlases and adds them now if this frame has not yet.</summary>
    private void PrepareGlyphs(ReadOnlySpan<char> text, float size, bool bold)
    {
        for (int i = 0; i < text.Length;)
        {
            int cp = WideChars.CodepointAt(text, i, out int length);
            i += length;
            int slot = SlotOf(cp);
            if (slot < 0)
            {
                continue;
            }

            var atlas = AtlasFor(slot, cp, size, bold, out _);
            if (!atlas.TryGetGlyph(cp, out _) && atlas.HasPending && !_dirty.Contains(atlas))
            {
                _dirty.Add(atlas);
            }
        }

        if (_dirty.Count > 0 && !_glyphsAddedThisFrame)
        {
            _glyphsAddedThisFrame = true;
            AddPendingGlyphs();
        }
    }

    private void AddPendingGlyphs()
    {
        if (_dirty.Count == 0)
        {
            return;
        }

        // Quads already queued use the old textures: draw them before those textures go.
        Rlgl.DrawRenderBatchActive();
        GlyphBatches++;
        foreach (var atlas in _dirty)
        {
            atlas.Rebuild();
        }

        _dirty.Clear();
    }

    /// <summary>True when the atlas that draws the character at this size holds its pixels.</summary>
    internal bool HasGlyph(int cp, float size, bool bold) => AtlasFor(SlotOf(cp), cp, size, bold, out _).HasPixels(cp);

    /// <summary>Which face draws a character: the first in the chain that has it, else the built-in font, a box, or nothing.</summary>
    internal int SlotOf(int cp)
    {
        if (_slotOf.TryGetValue(cp, out int slot))
        {
            return slot;
        }

        slot = BoxSlot;
        var slots = Fonts.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].Regular.HasGlyph(cp))
            {
                slot = i;
                break;
            }
        }

        if (slot == BoxSlot)
        {
            if (cp < 0x20 || cp is >= 0x7F and < 0xA0 || cp is 0x200B or 0xFEFF)
            {
                slot = SkipSlot;
            }
            else if (_builtIn.TryGetGlyph(cp, out _))
            {
                slot = BuiltInSlot;
            }
        }

        _slotOf[cp] = slot;
        return slot;
    }

    private GlyphAtlas AtlasFor(int slot, int cp, float size, bool bold, out bool fauxBold)
    {
        if (slot == BuiltInSlot)
        {
            fauxBold = bold;
            return _builtIn;
        }

        var faces = Fonts.Slots[slot];
        bool boldFace = bold && faces.Bold != null && faces.Bold.HasGlyph(cp);
        fauxBold = bold && !boldFace;
        int em = Math.Clamp((int)MathF.Round(size), 1, GlyphAtlas.MaxEmSize);
        if (!_atlases.TryGetValue((slot, boldFace, em), out var atlas))
        {
            atlas = new GlyphAtlas(boldFace ? faces.Bold! : faces.Regular, em);
            _atlases[(slot, boldFace, em)] = atlas;
        }

        return atlas;
    }

    private void DisposeFonts()
    {
        foreach (var atlas in _atlases.Values)
        {
            atlas.Dispose();
        }

        _atlases.Clear();
        _dirty.Clear();
    }
}
