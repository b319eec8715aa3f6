namespace Corvel.Player.Tests;

/// <summary>What screenshots of scenes/launcher.scene.json must show; the places follow the check-version screen's anchors.</summary>
public static class LauncherScreenshot
{
    /// <summary>The bar spans 15 % to 85 % of the width, 28 px high, its bottom 72 px above the window's.</summary>
    private const float BarLeft = 0.15f, BarRight = 0.85f;
    private const int BarBottomOffset = 72, BarHeight = 28, TipBottomOffset = 108, TipHeight = 36;

    /// <summary>The quit button: 120 × 48, 24 px in from the top-right corner.</summary>
    private const int QuitInset = 24, QuitWidth = 120, QuitHeight = 48;

    /// <summary>The check-version screen during a download: emblem, quit button, tip text and a partly filled bar.</summary>
    public static void CheckDownloading(PngPixels png)
    {
        AssertNotBlank(png);

        // The emblem's star, light cream, at the middle of the screen's upper part.
        var star = png[png.Width / 2, (int)(png.Height * 0.42f)];
        Assert.True(star.R > 220 && star.G > 210 && star.B > 170, $"the emblem's star is at the centre, got {star}");

        var quit = png[png.Width - QuitInset - (QuitWidth / 2), QuitInset + (QuitHeight / 3)];
        Assert.True(quit.R > 120 && quit.G < 90 && quit.B < 90, $"the red quit button is at the top right, got {quit}");

        // Some but not all files are done: gold at the bar's left end, dark at its right end.
        var barY = png.Height - BarBottomOffset - (BarHeight / 2);
        var left = png[(int)(png.Width * (BarLeft + 0.02f)), barY];
        var right = png[(int)(png.Width * (BarRight - 0.02f)), barY];
        Assert.True(left.R > 200 && left.G > 90 && left.B < 120, $"the bar is filled at its left end, got {left}");
        Assert.True(right.R + right.G + right.B < 120, $"the bar is empty at its right end, got {right}");

        Assert.True(InkRows(png, png.Height - TipBottomOffset - TipHeight, png.Height - TipBottomOffset) >= 10, "the tip line has text above the bar");
    }

    /// <summary>After the hand-over: the screen is gone and the game draws.</summary>
    public static void CheckHandedOver(PngPixels png)
    {
        AssertNotBlank(png);
        var quit = png[png.Width - QuitInset - (QuitWidth / 2), QuitInset + (QuitHeight / 3)];
        Assert.False(quit.R > 120 && quit.G < 90 && quit.B < 90, $"the quit button is gone, got {quit}");
        var barY = png.Height - BarBottomOffset - (BarHeight / 2);
        var left = png[(int)(png.Width * (BarLeft + 0.02f)), barY];
        Assert.False(left.R > 200 && left.G > 90 && left.B < 120, $"the progress bar is gone, got {left}");
    }

    private static void AssertNotBlank(PngPixels png)
    {
        var colours = new HashSet<(int, int, int)>();
        for (int y = 0; y < png.Height; y += 4)
        {
            for (int x = 0; x < png.Width; x += 4)
            {
                colours.Add(png[x, y]);
            }
        }

        Assert.True(colours.Count > 16, $"the screenshot is not blank: {colours.Count} colours");
    }

    /// <summary>Rows between <paramref name="top"/> and <paramref name="bottom"/> with near-white text pixels in the middle third.</summary>
    private static int InkRows(PngPixels png, int top, int bottom)
    {
        var rows = 0;
        for (var y = Math.Max(0, top); y < Math.Min(png.Height, bottom); y++)
        {
            for (var x = png.Width / 3; x < png.Width * 2 / 3; x++)
            {
                var c = png[x, y];
                if (c.R > 225 && c.G > 220 && c.B > 210)
                {
                    rows++;
                    break;
                }
            }
        }

        return rows;
    }
}
