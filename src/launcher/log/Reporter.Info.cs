/*
 * Draws the information page in immediate mode, so the whole sheet is laid out again on each call.
 * DrawInfo applies the drag to the scroll position, emits the rows through InfoRow, and ends with
 * a back button that switches currentView. The figures come from fields that Initialize, OnUpdate,
 * CaptureLog and readInfo fill, apart from a few read directly from the device, screen and clock.
 */
using System.Globalization;
using Corvel.Engine.Gui;
using Corvel.Engine.Platform;
using Corvel.Engine.Timing;

public partial class Reporter
{
    /// <summary>The information page: a full-screen sheet of application, device and memory figures.</summary>
    private void DrawInfo()
    {
        Gui.BeginArea(screenRect, backStyle);
        var drag = getDrag();
        if (downPos != System.Numerics.Vector2.Zero)
        {
            if (drag.X != 0)
            {
                // The drag is measured from the start of the press, so only its change since the
                // last draw may be applied: 30 after 20 moves the view by 10, not 30.
                infoScrollPosition.X -= drag.X - oldInfoDrag.X;
            }

            if (drag.Y != 0)
            {
                infoScrollPosition.Y += drag.Y - oldInfoDrag.Y;
            }
        }

        // Stored even when zero, so that after a release the next press does not start from an old
        // offset.
        oldInfoDrag = drag;
        Gui.Skin = toolbarScrollerSkin;
        // The returned position must be kept, or scrolling done by the view itself would be lost
        // at the next draw.
        infoScrollPosition = Gui.BeginScrollView(infoScrollPosition);
        Gui.Space(size.X);
        InfoRow(buildFromContent, buildDate);
        InfoRow(systemInfoContent, deviceModel, deviceType, deviceName);
        InfoRow(graphicsInfoContent, Device.GraphicsDeviceName, graphicsMemorySize, maxTextureSize);
        InfoRow(null, "Screen Width " + Screen.Width.ToString(CultureInfo.CurrentCulture), "Screen Height " + Screen.Height.ToString(CultureInfo.CurrentCulture));
        InfoRow(showMemoryContent, systemMemorySize + " mb");
        // Without an icon the row leaves a gap of the same width, which keeps its texts aligned
        // with the rows above.
        InfoRow(
            null,
            "Mem Usage Of Logs " + Format(logsMemUsage, "0.000") + " mb",
            "Mem Usage Of Graph " + Format(graphMemUsage, "0.000") + " mb",
            "GC Memory " + Format(gcTotalMemory, "0.000") + " mb");
        InfoRow(softwareContent, Device.OperatingSystem + " " + Device.OperatingSystemVersion);
        InfoRow(dateContent, DateTime.Now.ToString(CultureInfo.CurrentCulture) + " - Application Started At " + logDate);
        InfoRow(showTimeContent, Format(Time.RealtimeSinceStartup, "000"));
        InfoRow(showFpsContent, fpsText);
        InfoRow(userContent, UserData);
        Gui.BeginHorizontal();
        Gui.EndHorizontal();
        InfoRow(showSceneContent, currentScene);

        // The camera button has no operation bound to it (see ActiveCameraOperator).
        Gui.BeginHorizontal();
        Gui.Button("Open Camera", Gui.Skin.Button, GuiLayoutOption.Height(60));
        Gui.FlexibleSpace();
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.FlexibleSpace();
        Gui.EndHorizontal();
        Gui.FlexibleSpace();
        Gui.BeginHorizontal();
        Gui.Space(size.X);
        if (Gui.Button(backContent, barStyle, GuiLayoutOption.Width(2 * size.X), GuiLayoutOption.Height(2 * size.Y)))
        {
            // Only the field changes here; the rest of the page is still laid out, because the
            // groups opened above must be closed.
            currentView = ReportView.Logs;
        }

        Gui.FlexibleSpace();
        Gui.EndHorizontal();
        Gui.EndScrollView();
        Gui.EndArea();
    }

    /// <summary>One row: a space, the icon (or three spaces without one), a space, the texts with spaces between, a flexible space.</summary>
    private void InfoRow(GuiContent? icon, params string?[] texts)
    {
        Gui.BeginHorizontal();
        Gui.Space(size.X);
        if (icon != null)
        {
            Gui.Box(icon, nonStyle, GuiLayoutOption.Width(size.X), GuiLayoutOption.Height(size.Y));
        }
        else
        {
            Gui.Space(size.X);
        }

        Gui.Space(size.X);
        for (var i = 0; i < texts.Length; i++)
        {
            if (i > 0)
            {
                Gui.Space(size.X);
            }

            // A null text becomes an empty label and keeps its separator, so later texts do not
            // change order.
            Gui.Label(texts[i] ?? "", nonStyle, GuiLayoutOption.Height(size.Y));
        }

        Gui.FlexibleSpace();
        Gui.EndHorizontal();
    }
}
