namespace Corvel.Player.Tests;

/// <summary>The log viewer scene in a window: 300 messages of every type, the overlay open on the Logs page, then on the Info page.</summary>
public sealed class LogViewerWindowTests
{
    private static readonly (int R, int G, int B) Bar = (214, 214, 218);
    private static readonly (int R, int G, int B) Active = (160, 198, 238);
    private static readonly (int R, int G, int B) EvenRow = (240, 240, 242);
    private static readonly (int R, int G, int B) OddRow = (226, 226, 230);
    private static readonly (int R, int G, int B) Selected = (44, 96, 160);

    [DisplayFact]
    public async Task TheOverlayShowsTheListWithTheSelectedMessageAndThenTheInformationPage()
    {
        using var temp = new TempFolder();
        var logs = temp.File("logs.png");
        var info = temp.File("info.png");

        // The scene's feeder selects a row at frame 10 and turns to the Info page at frame 25.
        var (code, _, errors) = await PlayerProcess.RunAsync(
            "--scene", Path.Combine(AppContext.BaseDirectory, PlayerScenes.LogViewer), "--frames", "32", "--size", "1280x800",
            "--data", temp.Path, "--screenshot-at", "20:" + logs, "--screenshot-at", "30:" + info);

        Assert.True(code == 0, errors);
        Assert.DoesNotContain("GUI skin", errors);
        CheckLogsPage(PngPixels.Read(logs));
        CheckInfoPage(PngPixels.Read(info));
    }

    private static void CheckLogsPage(PngPixels png)
    {
        Assert.Equal((1280, 800), (png.Width, png.Height));

        // The toolbar: its bar behind the flexible space, the three filter groups on (active background) at the right.
        AssertNear(Bar, png[640, 10], "the toolbar's bar");
        Assert.True(Count(png, 900, 1230, 2, 62, Active) > 2000, "the three filter groups are drawn active");

        // The list below the toolbar: alternating rows and one selected row.
        Assert.True(Count(png, 700, 701, 64, 600, EvenRow) > 100, "even rows");
        Assert.True(Count(png, 700, 701, 64, 600, OddRow) > 100, "odd rows");
        var selected = Count(png, 700, 701, 64, 600, Selected);
        Assert.True(selected is >= 28 and <= 34, $"one selected row 32 pixels high, found {selected} pixels");

        // The pane shows the selected message's text and stack trace in dark ink on the row background.
        Assert.True(Ink(png, 0, 600, 600, 768) > 500, "the message pane shows text");
    }

    private static void CheckInfoPage(PngPixels png)
    {
        AssertNear(EvenRow, png[640, 600], "the information sheet's background");
        Assert.True(Ink(png, 70, 800, 20, 410) > 3000, "the information rows show text");
        Assert.True(Count(png, 26, 76, 736, 800, Bar) > 1000, "the back button at the lower left");
        Assert.True(Count(png, 0, 1280, 0, 800, Selected) == 0, "no list on the information page");
    }

    private static int Count(PngPixels png, int x0, int x1, int y0, int y1, (int R, int G, int B) colour)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += Near(colour, png[x, y]) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>Pixels much darker than the light backgrounds: text and icon ink.</summary>
    private static int Ink(PngPixels png, int x0, int x1, int y0, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = png[x, y];
                n += c.R + c.G + c.B < 300 ? 1 : 0;
            }
        }

        return n;
    }

    private static bool Near((int R, int G, int B) expected, (int R, int G, int B) actual) =>
        Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6;

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Near(expected, actual), $"{what}: expected {expected}, got {actual}");
}
