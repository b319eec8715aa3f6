namespace Corvel.Engine.Desktop.Fonts;

/// <summary>Places glyph images in rows on the smallest power-of-two texture that holds them all.</summary>
/// <remarks>
/// The window library's own atlas guesses its size from the glyphs' area and then loses whole rows to
/// line height, so a few wide glyphs at a large size did not fit and were dropped; this sizes by trying.
/// </remarks>
internal static class GlyphPacking
{
    /// <summary>Largest texture side tried.</summary>
    public const int MaxSide = 8192;

    /// <summary>Fills <paramref name="positions"/> with each glyph's top left (inside its padding); (0, 0) size when nothing fits in <see cref="MaxSide"/>.</summary>
    public static (int Width, int Height) Pack(ReadOnlySpan<(int Width, int Height)> sizes, int padding, Span<(int X, int Y)> positions)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        if (positions.Length < sizes.Length)
        {
            throw new ArgumentException("One position is needed per glyph.", nameof(positions));
        }

        for (int side = 64; side <= MaxSide; side *= 2)
        {
            // A half-height texture first: rows fill the width long before the height.
            if (TryPack(sizes, padding, side, side / 2, positions))
            {
                return (side, side / 2);
            }

            if (TryPack(sizes, padding, side, side, positions))
            {
                return (side, side);
            }
        }

        return (0, 0);
    }

    private static bool TryPack(ReadOnlySpan<(int Width, int Height)> sizes, int padding, int width, int height, Span<(int X, int Y)> positions)
    {
        int x = 0, y = 0, rowHeight = 0;
        for (int i = 0; i < sizes.Length; i++)
        {
            int w = Math.Max(0, sizes[i].Width) + (2 * padding);
            int h = Math.Max(0, sizes[i].Height) + (2 * padding);
            if (w > width)
            {
                return false;
            }

            if (x + w > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }

            if (y + h > height)
            {
                return false;
            }

            positions[i] = (x + padding, y + padding);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }

        return true;
    }
}
