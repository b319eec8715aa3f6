/*
 * Draws the lower part of the overlay: the selected message with its stack trace, or the sample
 * graph's scroll strip with its figures. Both views turn the drag into a scroll offset by adding
 * only the change since the last pass, then draw inside stackRect or a rectangle derived from it.
 * The figures at the bottom go into buttomRect through StripItem. drawGraph also updates
 * startFrame, currentFrame and the four extremes, which outlive the pass.
 */
using System.Globalization;
using Corvel.Engine.Gui;
using Corvel.Engine.Platform;
using EngineLog = Corvel.Engine.Logging.Log;

public partial class Reporter
{
    /// <summary>The selected message's text and stack trace, and the strip with its sample.</summary>
    private void drawStack()
    {
        // With nothing selected both areas are still opened and closed, so their backgrounds are
        // painted.
        if (selectedIndex == -1 || selectedLog == null)
        {
            Gui.BeginArea(stackRect, backStyle);
            Gui.EndArea();
            Gui.BeginArea(buttomRect, backStyle);
            Gui.EndArea();
            return;
        }

        var drag = getDrag();
        if (drag.Y != 0 && PressIn(stackRect))
        {
            // Only the change since the last pass is added: a drag that goes from 10 to 16 scrolls
            // by 6, not by 16.
            scrollPosition2.Y += drag.Y - oldDrag2;
        }

        // Stored even when the press lies elsewhere, so the next difference covers a single pass.
        oldDrag2 = drag.Y;
        Gui.BeginArea(stackRect, backStyle);
        scrollPosition2 = Gui.BeginScrollView(scrollPosition2);
        Sample? sample = null;
        // A sampleId outside the list is logged and leaves sample null. If the exception escaped,
        // the area and scroll view opened above would never be closed.
        try
        {
            sample = samples[selectedLog.sampleId];
        }
        catch (ArgumentOutOfRangeException ex)
        {
            EngineLog.Exception(ex);
        }

        Gui.BeginHorizontal();
        Gui.Label(selectedLog.condition, stackLabelStyle);
        Gui.EndHorizontal();
        Gui.Space(size.Y * 0.25f);
        Gui.BeginHorizontal();
        Gui.Label(selectedLog.stacktrace, stackLabelStyle);
        Gui.EndHorizontal();
        Gui.Space(size.Y);
        Gui.EndScrollView();
        Gui.EndArea();

        // Without its sample the strip shows the icons with empty figures.
        Gui.BeginArea(buttomRect, backStyle);
        Gui.BeginHorizontal();
        StripItem(showTimeContent, sample == null ? "" : Format(sample.time, "0.0"), true);
        StripItem(showSceneContent, sample?.loadedScene, true);
        StripItem(showMemoryContent, sample == null ? "" : Format(sample.memory, "0.000"), true);
        StripItem(showFpsContent, sample?.fpsText, false);
        Gui.FlexibleSpace();
        Gui.EndHorizontal();
        Gui.EndArea();
    }

    /// <summary>An icon box with its figure, optionally followed by a space of one width unit.</summary>
    private void StripItem(GuiContent icon, string? text, bool space)
    {
        Gui.Box(icon, nonStyle, GuiLayoutOption.Width(size.X), GuiLayoutOption.Height(size.Y));
        Gui.Label(text ?? "", nonStyle);
        if (space)
        {
            Gui.Space(size.X);
        }
    }

    /// <summary>The graph strip: its scroll view, the picked sample and the rows of extremes of the samples in view.</summary>
    private void drawGraph()
    {
        float w = Screen.Width;
        float h = Screen.Height;
        // One row taller than stackRect, so a press on the bottom strip also scrolls the graph and
        // picks a sample.
        graphRect = stackRect with { Height = 0.25f * h };
        Gui.Skin = graphScrollerSkin;
        var drag = getDrag();
        if (PressIn(graphRect))
        {
            if (drag.X != 0)
            {
                graphScrollerPos.X -= drag.X - oldDrag3;
                if (graphScrollerPos.X < 0)
                {
                    graphScrollerPos.X = 0;
                }
            }

            // A zero downPos counts as no press. Otherwise the x position picks the sample: with
            // startFrame 50 and graphSize 4, a press at x 100 gives 50 + 25 = 75. startFrame is
            // still the value of the previous pass here.
            if (downPos != System.Numerics.Vector2.Zero)
            {
                currentFrame = startFrame + (int)(downPos.X / graphSize);
            }
        }

        oldDrag3 = drag.X;
        Gui.BeginArea(graphRect, backStyle);
        graphScrollerPos = Gui.BeginScrollView(graphScrollerPos);
        startFrame = (int)(graphScrollerPos.X / graphSize);
        // At the right end the offset moves on by one sample width, so the view follows new
        // samples. With 500 samples and a width of 1280 the end is at 2000 - 1280 = 720, and an
        // offset of 720 becomes 724.
        if (graphScrollerPos.X >= samples.Count * graphSize - w)
        {
            graphScrollerPos.X += graphSize;
        }

        // This blank label gives the scroll content its width, graphSize pixels per sample, and so
        // sets how far the view can scroll.
        Gui.Label(" ", GuiLayoutOption.Width(samples.Count * graphSize));
        Gui.EndScrollView();
        Gui.EndArea();

        // Starting values for the search below; they stay as they are when no sample is in view.
        maxFpsValue = 0;
        maxMemoryValue = 0;
        minFpsValue = 100000;
        minMemoryValue = 100000;
        for (var j = 0; j < w / graphSize; j++)
        {
            var index = startFrame + j;
            if (index >= samples.Count)
            {
                break;
            }

            var s = samples[index];
            maxFpsValue = Math.Max(maxFpsValue, s.fps);
            maxMemoryValue = Math.Max(maxMemoryValue, s.memory);
            minFpsValue = Math.Min(minFpsValue, s.fps);
            minMemoryValue = Math.Min(minMemoryValue, s.memory);
        }

        // A press to the right of the last sample can set an index past the end of the list, so
        // the upper bound is checked before the lookup.
        if (currentFrame != -1 && currentFrame < samples.Count)
        {
            var s = samples[currentFrame];
            Gui.BeginArea(buttomRect, backStyle);
            Gui.BeginHorizontal();
            StripItem(showTimeContent, Format(s.time, "0.0"), true);
            StripItem(showSceneContent, s.loadedScene, true);
            StripItem(showMemoryContent, Format(s.memory, "0.000"), true);
            StripItem(showFpsContent, s.fpsText, true);
            StripItem(graphContent, currentFrame.ToString(CultureInfo.CurrentCulture), false);
            Gui.FlexibleSpace();
            Gui.EndHorizontal();
            Gui.EndArea();
        }

        graphMaxRect = stackRect with { Height = size.Y };
        ExtremesRow(graphMaxRect, maxMemoryValue, maxFpsValue);
        // The lowest row of the stack pane: with the pane at 540, 148 high and rows of 32, it
        // starts at 656.
        graphMinRect = stackRect with { Y = stackRect.Y + stackRect.Height - size.Y, Height = size.Y };
        ExtremesRow(graphMinRect, minMemoryValue, minFpsValue);
    }

    private void ExtremesRow(Corvel.Engine.Drawing.Rect rect, float memory, float fps)
    {
        Gui.BeginArea(rect);
        Gui.BeginHorizontal();
        StripItem(showMemoryContent, Format(memory, "0.000"), false);
        StripItem(showFpsContent, Format(fps, "0.000"), false);
        Gui.FlexibleSpace();
        Gui.EndHorizontal();
        Gui.EndArea();
    }
}
