/*
 * Draws the message list and, below it, either the graph or the stack pane. DrawLogs lays out only
 * the rows in view and puts blank spacers above and below them, so the scroll range matches the
 * full list. DrawRow draws one record, with its optional markers placed from right to left by
 * PlaceMarker. Both rely on startIndex from computeStartIndex and on currentLog agreeing with
 * getTotalCount; a click sets selectedIndex, and the next draw of that row sets selectedLog.
 */
using System.Globalization;
using Corvel.Engine.Drawing;
using Corvel.Engine.Gui;
using Corvel.Engine.Logging;
using Corvel.Engine.Platform;

public partial class Reporter
{
    /// <summary>The message list (only the rows in view are laid out), then the message pane or the graph.</summary>
    private void DrawLogs()
    {
        float w = Screen.Width;
        float h = Screen.Height;
        Gui.BeginArea(logsRect, backStyle);
        Gui.Skin = logScrollerSkin;
        var drag = getDrag();
        if (drag.Y != 0 && PressIn(logsRect))
        {
            // Only the change since the last draw counts: a drag of 50 after 42 scrolls by 8.
            scrollPosition.Y += drag.Y - oldDrag;
        }

        oldDrag = drag.Y;
        scrollPosition = Gui.BeginScrollView(scrollPosition);
        // CaptureLog uses the same formula to decide whether to follow new messages, so change
        // both together.
        var inView = (int)(h * 0.75f / size.Y);
        var rows = getTotalCount();
        var start = startIndex;
        // Near the end fewer rows remain than fit: start 95 of 100 with 12 in view leaves 5.
        var count = Math.Min(inView, rows - start);
        if (selectedIndex > rows - 1)
        {
            // A filter or a clear can shrink the list below the selection. It then falls to the
            // last row, or to -1, no selection, when there are no rows.
            selectedIndex = rows - 1;
        }

        if (selectedIndex < -1)
        {
            selectedIndex = -1;
        }

        // Stands in for the skipped rows: 40 rows of height 30 need a spacer of 1200.
        var top = (int)(size.Y * start);
        if (top >= 1)
        {
            Gui.BeginHorizontal(GuiLayoutOption.Height(top));
            Gui.Label("---");
            Gui.EndHorizontal();
        }

        var end = Math.Clamp(start + count, 0, rows);
        var drawn = 0;
        var i = start;
        // The bound on i covers a list shorter than the counters say, and records whose type is
        // now hidden are passed over without using up a row.
        while (start + drawn < end && i < currentLog.Count)
        {
            var log = currentLog[i];
            if (!IsShown(log.logType))
            {
                i++;
                continue;
            }

            if (drawn >= count)
            {
                break;
            }

            DrawRow(log, start + drawn, i, top >= 1, rows > count, w);
            drawn++;
            i++;
        }

        // The rows after the visible ones: 100 rows, 12 drawn from row 40, leave 48, or 1440 at
        // height 30.
        var bottom = (int)(size.Y * (rows - count - start));
        if (bottom >= 1)
        {
            Gui.BeginHorizontal(GuiLayoutOption.Height(bottom));
            Gui.Label(" ");
            Gui.EndHorizontal();
        }

        Gui.EndScrollView();
        Gui.EndArea();
        buttomRect = new Rect(0, h - size.Y, w, size.Y);
        if (showGraph)
        {
            drawGraph();
        }
        else
        {
            drawStack();
        }
    }

    private GuiContent IconOf(LogType type) => type switch
    {
        LogType.Log => logContent,
        LogType.Warning => warningContent,
        _ => errorContent,
    };

    private void DrawRow(Log log, int row, int index, bool shifted, bool scrollBar, float w)
    {
        var icon = IconOf(log.logType);
        var style = row % 2 == 0 ? evenLogStyle : oddLogStyle;
        if (row == selectedIndex)
        {
            // The record is picked up while its row is drawn, so a selected row out of view leaves
            // selectedLog as it was.
            selectedLog = log;
            style = selectedLogStyle;
        }

        tempContent.Text = log.count.ToString(CultureInfo.CurrentCulture);
        // Zero width when not collapsed, so the markers then start at the right edge.
        var countWidth = collapse ? barStyle.CalcSize(tempContent).X + 3 : 0;
        countRect = new Rect(w - countWidth, size.Y * index + (shifted ? 8 : 0), countWidth, size.Y);
        if (scrollBar)
        {
            // Moves the count, and with it all the markers, left to leave room for the scroll bar.
            countRect = countRect with { X = countRect.X - 2 * size.X };
        }

        var sample = samples[log.sampleId];
        var place = countRect;
        // Each call moves place to the left, so the order here is the order on screen from the
        // right. The rectangles must be set before the boxes and labels below use them.
        PlaceMarker(ref place, ref fpsRect, ref fpsLabelRect, showFps, sample.fpsText, style);
        PlaceMarker(ref place, ref memoryRect, ref memoryLabelRect, showMemory, showMemory ? Format(sample.memory, "0.000") : null, style);
        PlaceMarker(ref place, ref sceneRect, ref sceneLabelRect, showScene, sample.loadedScene, style);
        PlaceMarker(ref place, ref timeRect, ref timeLabelRect, showTime, showTime ? Format(sample.time, "0.000") : null, style);

        Gui.BeginHorizontal(style);
        var iconW = GuiLayoutOption.Width(size.X);
        var iconH = GuiLayoutOption.Height(size.Y);
        if (row == selectedIndex)
        {
            // The selected row uses a box and a label instead of buttons, so clicking it again
            // does nothing.
            Gui.Box(icon, nonStyle, iconW, iconH);
            Gui.Label(log.condition, selectedLogFontStyle);
        }
        else
        {
            if (Gui.Button(icon, nonStyle, iconW, iconH))
            {
                selectedIndex = row;
            }

            if (Gui.Button(log.condition, logButtonStyle))
            {
                selectedIndex = row;
            }
        }

        if (showTime)
        {
            Gui.Box(timeRect, showTimeContent, style);
            Gui.Label(timeLabelRect, Format(sample.time, "0.000"), style);
        }

        if (showScene)
        {
            Gui.Box(sceneRect, showSceneContent, style);
            Gui.Label(sceneLabelRect, sample.loadedScene ?? "", style);
        }

        if (showMemory)
        {
            Gui.Box(memoryRect, showMemoryContent, style);
            Gui.Label(memoryLabelRect, Format(sample.memory, "0.000") + " mb", style);
        }

        if (showFps)
        {
            Gui.Box(fpsRect, showFpsContent, style);
            Gui.Label(fpsLabelRect, sample.fpsText ?? "", style);
        }

        if (collapse)
        {
            Gui.Label(countRect, log.count.ToString(CultureInfo.CurrentCulture), barStyle);
        }

        Gui.EndHorizontal();
    }

    /// <summary>Places one marker left of <paramref name="place"/>; a marker whose toggle is off takes no room.</summary>
    private void PlaceMarker(ref Rect place, ref Rect iconRect, ref Rect labelRect, bool on, string? text, GuiStyle style)
    {
        iconRect = place;
        if (on)
        {
            tempContent.Text = text ?? "";
            var width = style.CalcSize(tempContent).X + size.X;
            // With place at 770, a text 60 wide and size.X 20, the width is 80: the icon goes to
            // 690 and its label to 710.
            iconRect = iconRect with { X = iconRect.X - width, Width = size.X };
            labelRect = iconRect with { X = iconRect.X + size.X, Width = width - size.X };
        }

        place = iconRect;
    }
}
