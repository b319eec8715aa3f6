/*
 * Draws the row of buttons at the top of the Logs page and applies each press at once. The buttons
 * sit in a horizontal scroll view that a drag starting on the toolbar moves. Toggles that change
 * which records are listed, collapse and the three type filters, call calculateCurrentLog right
 * after the flip, so the list drawn later in the same pass already matches. The others only set a
 * flag, switch the page, or call clear or Close.
 */
using System.Globalization;
using Corvel.Engine.Drawing;
using Corvel.Engine.Gui;
using Corvel.Engine.Platform;
using Corvel.Engine.Timing;

public partial class Reporter
{
    /// <summary>The Logs page's toolbar: buttons, toggles with live figures, type filters with counts, close.</summary>
    private void drawToolBar()
    {
        float h = Screen.Height;
        toolBarRect = new Rect(0, 0, Screen.Width, 2 * size.Y);
        Gui.Skin = toolbarScrollerSkin;
        var drag = getDrag();
        // downPos counts y from the bottom, so the toolbar is the topmost part: with a height of
        // 720 and rows of 32, a press above 656 is on it.
        if (drag.X != 0 && downPos != System.Numerics.Vector2.Zero && downPos.Y > h - 2 * size.Y)
        {
            toolbarScrollPosition.X -= drag.X - toolbarOldDrag;
        }

        // Kept on every pass, so the next scroll step is only the movement since this one.
        toolbarOldDrag = drag.X;
        Gui.BeginArea(toolBarRect);
        toolbarScrollPosition = Gui.BeginScrollView(toolbarScrollPosition);
        Gui.BeginHorizontal(barStyle);
        var bw = GuiLayoutOption.Width(2 * size.X);
        var bh = GuiLayoutOption.Height(2 * size.Y);
        if (Gui.Button(clearContent, barStyle, bw, bh))
        {
            clear();
        }

        if (Gui.Button(collapseContent, collapse ? buttonActiveStyle : barStyle, bw, bh))
        {
            collapse = !collapse;
            calculateCurrentLog();
        }

        if (Gui.Button(clearOnNewSceneContent, clearOnNewSceneLoaded ? buttonActiveStyle : barStyle, bw, bh))
        {
            clearOnNewSceneLoaded = !clearOnNewSceneLoaded;
        }

        if (Gui.Button(showTimeContent, showTime ? buttonActiveStyle : barStyle, bw, bh))
        {
            showTime = !showTime;
        }

        // Must directly follow its button: LiveFigure writes over the rectangle of the control
        // laid out last.
        LiveFigure(Format(Time.RealtimeSinceStartup, "0.0"));
        if (Gui.Button(showSceneContent, showScene ? buttonActiveStyle : barStyle, bw, bh))
        {
            showScene = !showScene;
        }

        LiveFigure(currentScene);
        if (Gui.Button(showMemoryContent, showMemory ? buttonActiveStyle : barStyle, bw, bh))
        {
            showMemory = !showMemory;
        }

        LiveFigure(Format(gcTotalMemory, "0.0"));
        if (Gui.Button(showFpsContent, showFps ? buttonActiveStyle : barStyle, bw, bh))
        {
            showFps = !showFps;
        }

        LiveFigure(fpsText);
        if (Gui.Button(infoContent, barStyle, bw, bh))
        {
            currentView = ReportView.Info;
        }

        Gui.FlexibleSpace();
        // Read after the collapse button, so a press there changes the figures in the same pass.
        var counts = collapse
            ? (numOfCollapsedLogs, numOfCollapsedLogsWarning, numOfCollapsedLogsError)
            : (numOfLogs, numOfLogsWarning, numOfLogsError);
        if (FilterGroup(logContent, counts.Item1, showLog, barStyle))
        {
            showLog = !showLog;
            calculateCurrentLog();
        }

        if (FilterGroup(warningContent, counts.Item2, showWarning, barStyle))
        {
            showWarning = !showWarning;
            calculateCurrentLog();
        }

        if (FilterGroup(errorContent, counts.Item3, showError, nonStyle))
        {
            showError = !showError;
            calculateCurrentLog();
        }

        if (Gui.Button(closeContent, barStyle, bw, bh))
        {
            // Does not leave the method: the group, scroll view and area opened above still have
            // to be ended below.
            Close();
        }

        Gui.EndHorizontal();
        Gui.EndScrollView();
        Gui.EndArea();
    }

    /// <summary>
    /// A null text, such as a scene name not yet known, is drawn as an empty label.
    /// </summary>
    private void LiveFigure(string? text)
    {
        tempRect = Gui.GetLastRect();
        Gui.Label(tempRect, text ?? "", lowerLeftFontStyle);
    }

    /// <summary>One type filter: the icon and the count, both buttons that flip the filter.</summary>
    private bool FilterGroup(GuiContent content, int count, bool on, GuiStyle offStyle)
    {
        var bw = GuiLayoutOption.Width(2 * size.X);
        var bh = GuiLayoutOption.Height(2 * size.Y);
        Gui.BeginHorizontal(on ? buttonActiveStyle : offStyle);
        var pressed = Gui.Button(content, nonStyle, bw, bh);
        // The |= operator evaluates both sides, so the count button is laid out even when the icon
        // was pressed; a short-circuit || would drop it for that pass.
        pressed |= Gui.Button(" " + count.ToString(CultureInfo.CurrentCulture), nonStyle, bw, bh);
        Gui.EndHorizontal();
        return pressed;
    }
}
