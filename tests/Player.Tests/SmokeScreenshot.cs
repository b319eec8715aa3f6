namespace Corvel.Player.Tests;

/// <summary>What a 640x400 screenshot of scenes/smoke.scene.json must show; the places match the scene file.</summary>
public static class SmokeScreenshot
{
    /// <summary>Top, bottom and left edge of the label's line (40 px text), and where its text must reach.</summary>
    private const int LabelTop = 40, LabelBottom = 92, LabelLeft = 40, LabelMinWidth = 300;

    /// <summary>Widest run of empty columns inside the label: more than a space, less than a missing CJK glyph (about 40 px).</summary>
    private const int LabelMaxGap = 30;

    public static void Check(PngPixels png)
    {
        Assert.Equal((640, 400), (png.Width, png.Height));
        var background = png[620, 20];
        AssertNear(background, png[20, 380], "the background is one colour");
        Assert.True(Distinct(png) > 16, "the screenshot is not blank");

        // The image is 320 wide from x 40 and filled half: orange up to x 200, background after.
        var filled = png[100, 180];
        Assert.True(filled.R > 180 && filled.B < 100, $"the filled half of the image is orange, got {filled}");
        AssertNear(background, png[300, 180], "the unfilled half of the image shows the background");

        // The rectangle (120x80 about its centre at (500, 280)) is turned by 30 degrees clockwise.
        var turned = png[500, 280];
        Assert.True(turned.G > 150 && turned.R < 120, $"the turned rectangle is green at its centre, got {turned}");
        Assert.Equal(turned, png[526, 335]);
        AssertNear(background, png[444, 244], "a corner of the rectangle before turning is empty after");

        CheckLabel(png, background);
    }

    private static void CheckLabel(PngPixels png, (int R, int G, int B) background)
    {
        int first = -1, last = -1, gap = 0, widestGap = 0;
        for (int x = LabelLeft - 10; x < png.Width; x++)
        {
            bool ink = false;
            for (int y = LabelTop; y < LabelBottom && !ink; y++)
            {
                var c = png[x, y];
                ink = c.R + c.G + c.B > background.R + background.G + background.B + 200;
            }

            if (ink)
            {
                first = first < 0 ? x : first;
                widestGap = last >= 0 ? Math.Max(widestGap, gap) : 0;
                last = x;
                gap = 0;
            }
            else
            {
                gap++;
            }
        }

        Assert.True(first >= LabelLeft - 4 && first < LabelLeft + 10, $"the label starts at its left edge, found ink from x {first}");
        Assert.True(last - first >= LabelMinWidth, $"the label's text is {last - first} px wide, expected at least {LabelMinWidth}");
        Assert.True(widestGap <= LabelMaxGap, $"no glyph is missing from the label: widest empty run {widestGap} px");
    }

    private static int Distinct(PngPixels png)
    {
        var colours = new HashSet<(int, int, int)>();
        for (int y = 0; y < png.Height; y += 4)
        {
            for (int x = 0; x < png.Width; x += 4)
            {
                colours.Add(png[x, y]);
            }
        }

        return colours.Count;
    }

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8, $"{what}: expected {expected}, got {actual}");
}
