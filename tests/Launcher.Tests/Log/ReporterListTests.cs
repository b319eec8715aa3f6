/*
 * Checks what the log overlay draws below its toolbar: the rows in view, their markers, the
 * message pane and the graph. A test captures messages through the Reporter, sets scroll offsets
 * or switches, runs frames with OverlayHarness.Frame and then searches the recorded draw commands
 * by text, texture and position. Preferences have to be set in beforeCreate, since the viewer
 * reads them when it is created. Positions rest on a fixed layout: rows of 32 pixels from y 64,
 * the pane from 600 and its bottom strip from 768 to 800.
 */
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;

namespace Corvel.Launcher.Tests.LogViewer;

/// <summary>The message list, the message pane and the graph on a 1000 × 800 screen: 18 rows in view, the pane from y 600.</summary>
[Collection(LogViewerCollection.Name)]
public sealed class ReporterListTests
{
    /// <summary>
    /// The list spans y 64 to 600, which is 536 pixels or 16.75 rows of 32. Rows cut off at both
    /// the top and the bottom edge bring the number that can show to 18.
    /// </summary>
    private const int RowsInView = 18;

    [Fact]
    public void AnEmptyListDrawsNoSpacerNoRowAndOnlyThePaneBackgrounds()
    {
        using var o = new OverlayHarness();
        o.Frame(2);

        Assert.Equal(-1, o.Reporter.SelectedIndex);
        // Text from y 64 down would be a row, a spacer or pane content; the toolbar's own texts
        // lie above that.
        Assert.DoesNotContain(o.Commands, c => c.Kind == DrawCommandKind.Text && c.Rect.Y >= 64);
        var backgrounds = o.TextureRects("even_log");
        Assert.Contains(new Rect(0, 600, 1000, 168), backgrounds);
        Assert.Contains(new Rect(0, 768, 1000, 32), backgrounds);
    }

    /// <summary>
    /// Of 100 rows, offset 0 shows 0 to 17 with a spacer below only, and offset 10 shows 10 to 27
    /// with spacers on both sides. Offset 95 shows 95 to 99 with a spacer above only; it lies past
    /// the normal end of the list, and the single frame run here still draws from it.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(10, true)]
    [InlineData(95, true)]
    public void OnlyTheRowsInViewAreLaidOutBetweenTwoSpacers(int firstRow, bool topSpacer)
    {
        using var o = new OverlayHarness();
        Capture(o, 100, LogType.Log);
        o.Reporter.ScrollPosition = new Vector2(0, firstRow * 32);
        o.Frame();

        var last = Math.Min(100, firstRow + RowsInView);
        Assert.Equal(Enumerable.Range(firstRow, last - firstRow).Select(i => "message " + i), RowTexts(o));
        // The spacers are found by their texts, "---" for the one above the rows and a single
        // space for the one below.
        Assert.Equal(topSpacer, o.Texts.Contains("---"));
        Assert.Equal(last < 100, o.Texts.Contains(" "));
    }

    /// <summary>
    /// CountRect keeps the marker of the last row drawn, measured from the top of the list's
    /// content. With 5 rows that is row 4, at 4 × 32 = 128. With 30 rows from row 10 it is row 27,
    /// at 27 × 32 + 8 = 872. The right edge of 950 is 1000 less 2 × 25 for the scroll bar.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 1000f, 4 * 32f)] // all rows fit: no scroll bar, the count reaches the right edge
    [InlineData(30, 0, 950f, 17 * 32f)] // a scroll bar: the markers stand 2 × size.x further left
    [InlineData(30, 10, 950f, (27 * 32f) + 8)] // scrolled: below the top spacer the markers move down 8 pixels
    public void CountMarkersStandClearOfTheScrollBar(int distinct, int firstRow, float right, float y)
    {
        using var o = new OverlayHarness();
        Capture(o, distinct, LogType.Warning);
        // Capturing the same texts again gives each message a count of 2 once the list is
        // collapsed, without adding rows.
        Capture(o, distinct, LogType.Warning);
        o.Reporter.Collapse = true;
        o.Reporter.ScrollPosition = new Vector2(0, firstRow * 32);
        o.Frame();

        var count = o.Reporter.CountRect;
        Assert.Equal(right, count.X + count.Width);
        Assert.Equal(y, count.Y);
        Assert.Contains(o.Commands, c => c.Kind == DrawCommandKind.Text && c.Text == "2" && c.Rect.X >= count.X && c.Rect.X < right);
    }

    [Fact]
    public void TimeAndMemoryMarkersStandLeftOfTheCountWithTheirTexts()
    {
        using var o = new OverlayHarness(beforeCreate: () =>
        {
            Preferences.SetInt("Reporter_showTime", 1);
            Preferences.SetInt("Reporter_showMemory", 1);
        });
        Capture(o, 3, LogType.Log);
        o.Frame(2);

        var firstRow = o.Commands.Where(c => c.Rect.Y >= 64 && c.Rect.Y < 96).ToList();
        Assert.Contains(firstRow, c => c.Kind == DrawCommandKind.Text && c.Text!.EndsWith(" mb", StringComparison.Ordinal));
        // Single throws unless exactly one such texture is in the first row, so a marker that is
        // missing or drawn twice fails here.
        var time = firstRow.Single(c => c.TextureName == OverlayHarness.Res + "timer_1");
        var memory = firstRow.Single(c => c.TextureName == OverlayHarness.Res + "memory");
        Assert.True(time.Rect.X < memory.Rect.X, "the time marker stands left of the memory marker");
        Assert.Equal(25, o.Reporter.TimeRect.Width);
    }

    [Fact]
    public void TheRowShowsMemoryWithItsUnitAndThePaneStripShowsTimeToATenthAndMemoryWithout()
    {
        using var o = new OverlayHarness(beforeCreate: () =>
        {
            Preferences.SetInt("Reporter_showTime", 1);
            Preferences.SetInt("Reporter_showMemory", 1);
        });
        Capture(o, 3, LogType.Log);
        // A message finds its sample by index. Writing to the sample changes the one the overlay
        // draws, which gives the texts below known numbers.
        var sample = o.Reporter.Samples[o.Reporter.Logs[0].sampleId];
        (sample.time, sample.memory) = (7.42f, 12.5f);
        o.Reporter.SelectedIndex = 0;
        o.Frame(2);

        var row = TextsBetween(o, 64, 96);
        Assert.Contains("12.500 mb", row);
        Assert.Contains("7.420", row);
        // Lists the strip from left to right. Blank entries are dropped from the expectation
        // because TextsBetween leaves them out as well.
        string?[] strip = ["7.4", sample.loadedScene, "12.500", sample.fpsText];
        Assert.Equal(strip.Where(t => !string.IsNullOrWhiteSpace(t)), TextsBetween(o, 768, 800));
    }

    /// <summary>
    /// The selection is kept as a row number, not as a message. The rows are W0, W1, L2, L3 and so
    /// on, so L3 is row 3; without the warnings the list starts at L2 and row 3 becomes L5.
    /// </summary>
    [Fact]
    public void TheSelectionStaysOnItsRowNumberWhenAFilterChangesTheList()
    {
        using var o = new OverlayHarness();
        o.Reporter.CaptureLog("W0", "", LogType.Warning);
        o.Reporter.CaptureLog("W1", "", LogType.Warning);
        for (var i = 2; i < 10; i++)
        {
            o.Reporter.CaptureLog("L" + i, "at Game.Step" + i + "()", LogType.Log);
        }

        o.Frame(2);
        var row = o.Commands.First(c => c.Kind == DrawCommandKind.Text && c.Text == "L3");
        o.Click(OverlayHarness.Centre(row.Rect));

        Assert.Equal(3, o.Reporter.SelectedIndex);
        Assert.Equal("L3", o.Reporter.SelectedLog?.condition);
        Assert.Contains(o.Commands, c => c.Kind == DrawCommandKind.Text && c.Text == "at Game.Step3()" && c.Rect.Y >= 600);

        o.ClickTexture("warning_icon");

        Assert.Equal(3, o.Reporter.SelectedIndex);
        Assert.Equal("L5", o.Reporter.SelectedLog?.condition);
        Assert.Contains(o.Commands, c => c.Kind == DrawCommandKind.Text && c.Text == "at Game.Step5()" && c.Rect.Y >= 600);
    }

    [Fact]
    public void APressInTheGraphPicksTheSampleUnderIt()
    {
        using var o = new OverlayHarness(beforeCreate: () => Preferences.SetInt("Reporter_showGraph", 1));
        Capture(o, 1000, LogType.Log);
        o.Frame();
        // A sample takes 4 pixels, so an offset of 400 makes sample 100 the first one drawn, once
        // the next frame has applied it.
        o.Reporter.GraphScrollerPosition = new Vector2(400, 0);
        o.Frame();
        Assert.Equal(100, o.Reporter.StartFrame);

        // The press is 40 pixels from the left edge, 40 / 4 = 10 samples after the first one
        // drawn, which gives 110.
        o.Pointer(40, 700, held: true, pressed: true);
        o.Frame();

        Assert.Equal(110, o.Reporter.CurrentFrame);
        Assert.Contains(o.Commands, c => c.Kind == DrawCommandKind.Text && c.Text == "110" && c.Rect.Y >= 768);
    }

    /// <summary>
    /// The upper values start at 0 and the lower ones at 100000, so that real samples can replace
    /// them. With nothing captured, the starting values themselves are drawn at the graph's top and
    /// bottom edges.
    /// </summary>
    [Fact]
    public void TheGraphWithoutSamplesShowsTheStartingExtremesAndNoBottomStrip()
    {
        using var o = new OverlayHarness(beforeCreate: () => Preferences.SetInt("Reporter_showGraph", 1));
        o.Frame(2);

        Assert.Equal((0f, 0f, 100000f, 100000f), o.Reporter.Extremes);
        Assert.Equal(["0.000", "0.000"], TextsBetween(o, 600, 632));
        Assert.Equal(["100000.000", "100000.000"], TextsBetween(o, 736, 768));
        Assert.Empty(TextsBetween(o, 768, 800));
    }

    /// <summary>
    /// Numbers the texts from 0, so messages within one call differ and a second call repeats them.
    /// No frame runs here; the caller draws when it is ready.
    /// </summary>
    private static void Capture(OverlayHarness o, int count, LogType type)
    {
        for (var i = 0; i < count; i++)
        {
            o.Reporter.CaptureLog("message " + i, "", type);
        }
    }

    /// <summary>
    /// Keeps the order of drawing, so comparing it with a sequence checks the order of the rows
    /// too.
    /// </summary>
    private static IEnumerable<string> RowTexts(OverlayHarness o) => o.Texts.Where(t => t.StartsWith("message ", StringComparison.Ordinal));

    /// <summary>
    /// Takes texts whose top edge is at or below top and above bottom, sorted from left to right.
    /// Blank texts such as the lower spacer are left out.
    /// </summary>
    private static string[] TextsBetween(OverlayHarness o, float top, float bottom) =>
        [.. o.Commands.Where(c => c.Kind == DrawCommandKind.Text && c.Text!.Trim().Length > 0 && c.Rect.Y >= top && c.Rect.Y < bottom).OrderBy(c => c.Rect.X).Select(c => c.Text!)];
}
