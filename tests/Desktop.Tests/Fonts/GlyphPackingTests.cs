using Corvel.Engine.Desktop.Fonts;

namespace Corvel.Engine.Desktop.Tests.Fonts;

public class GlyphPackingTests
{
    [Theory]
    [InlineData(4, 40, 58)]   // four CJK glyphs at 40 px: too few for the area guess, too wide for one row
    [InlineData(1, 96, 139)]
    [InlineData(300, 96, 139)]
    [InlineData(95, 12, 17)]
    [InlineData(3, 0, 0)]     // blank glyphs such as spaces
    public void EveryGlyphGetsItsOwnPlaceInsideTheTexture(int count, int width, int height)
    {
        var sizes = Enumerable.Range(0, count).Select(i => (width - (i % 3), height - (i % 5 == 0 ? 0 : 2))).Select(s => (Math.Max(0, s.Item1), Math.Max(0, s.Item2))).ToArray();
        var at = new (int X, int Y)[count];

        var (w, h) = GlyphPacking.Pack(sizes, 4, at);

        Assert.True(w > 0 && h > 0);
        Assert.True(int.IsPow2(w) && int.IsPow2(h));
        for (int i = 0; i < count; i++)
        {
            Assert.True(at[i].X >= 4 && at[i].Y >= 4 && at[i].X + sizes[i].Item1 + 4 <= w && at[i].Y + sizes[i].Item2 + 4 <= h, $"glyph {i} lies inside with its padding");
            for (int j = 0; j < i; j++)
            {
                bool apart = at[i].X - 4 >= at[j].X + sizes[j].Item1 + 4 || at[j].X - 4 >= at[i].X + sizes[i].Item1 + 4
                    || at[i].Y - 4 >= at[j].Y + sizes[j].Item2 + 4 || at[j].Y - 4 >= at[i].Y + sizes[i].Item2 + 4;
                Assert.True(apart, $"glyphs {j} and {i} do not overlap");
            }
        }
    }

    [Fact]
    public void TheSmallestTextureThatHoldsTheGlyphsIsChosen()
    {
        var at = new (int X, int Y)[4];

        // Four 40x58 glyphs with padding 4 need 192x66: too wide for 128, so 256 wide and half as high.
        Assert.Equal((256, 128), GlyphPacking.Pack([(40, 58), (40, 58), (40, 58), (40, 58)], 4, at));
    }

    [Fact]
    public void AGlyphWiderThanTheLargestTextureDoesNotFit() =>
        Assert.Equal((0, 0), GlyphPacking.Pack([(GlyphPacking.MaxSide, 10)], 4, new (int X, int Y)[1]));
}
