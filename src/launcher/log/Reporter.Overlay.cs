/*
 * Runs one drawing pass of the log overlay and keeps the rectangles, scroll offsets, last drags
 * and graph figures that the drawing methods carry between passes. OnGUIDraw recomputes the layout
 * from the window size, calls getDownPos and then draws the page in currentView. That order
 * matters, because drawStack and drawGraph place themselves by stackRect.
 */
using System.Globalization;
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Gui;
using Corvel.Engine.Platform;

public partial class Reporter
{
    private Rect screenRect;
    private Rect toolBarRect;
    private Rect logsRect;
    private Rect stackRect;
    private Rect graphRect;
    private Rect graphMinRect;
    private Rect graphMaxRect;
    private Rect buttomRect;
    private Vector2 scrollPosition;
    private Vector2 scrollPosition2;
    private Vector2 toolbarScrollPosition;
    private float toolbarOldDrag;
    private float oldDrag;
    private float oldDrag2;
    private float oldDrag3;
    private Rect countRect;
    private Rect timeRect;
    private Rect timeLabelRect;
    private Rect sceneRect;
    private Rect sceneLabelRect;
    private Rect memoryRect;
    private Rect memoryLabelRect;
    private Rect fpsRect;
    private Rect fpsLabelRect;
    private readonly GuiContent tempContent = new();
    private Vector2 infoScrollPosition;
    private Vector2 oldInfoDrag;
    private Rect tempRect;
    /// <summary>
    /// Pixels of width per sample: at 4, a window 1280 wide shows 320 samples.
    /// </summary>
    private float graphSize = 4;
    private int startFrame;
    private int currentFrame;
    private Vector2 graphScrollerPos;
    private float maxFpsValue;
    private float minFpsValue;
    private float maxMemoryValue;
    private float minMemoryValue;

    // Kept for the camera toggle of the information page, which has no operation bound to it.
    internal bool cameraShow = true;

    /// <summary>Draws one pass of the overlay; nothing while it is hidden.</summary>
    public void OnGUIDraw()
    {
        if (!show)
        {
            return;
        }

        float w = Screen.Width;
        float h = Screen.Height;
        screenRect = new Rect(0, 0, w, h);
        getDownPos();
        // With a height of 720 and a row height of 32, the list covers 64 to 540 and the stack
        // pane 540 to 688, which leaves one row free at the bottom.
        logsRect = new Rect(0, 2 * size.Y, w, 0.75f * h - 2 * size.Y);
        stackRect = new Rect(0, 0.75f * h, w, 0.25f * h - size.Y);
        // ReportView.None and Snapshot match neither branch, so they draw nothing even while show
        // is true.
        if (currentView == ReportView.Logs)
        {
            drawToolBar();
            DrawLogs();
        }
        else if (currentView == ReportView.Info)
        {
            DrawInfo();
        }
    }

    /// <summary>Hides the overlay and removes its drawing component at once.</summary>
    public void Close()
    {
        // The toolbar's close button calls this in mid-pass; the rest of that pass is still drawn,
        // and show stops later ones.
        show = false;
        var gui = GetComponent<ReporterGUI>();
        if (gui != null)
        {
            SceneObject.RemoveComponent(gui);
        }
    }

    /// <summary>The press point in drawing coordinates (origin top left).</summary>
    private bool PressIn(Rect rect) => rect.Contains(downPos.X, Screen.Height - downPos.Y);

    private Texture? getImage(string name) => m_TextureDic.TryGetValue(name, out var texture) ? texture : null;

    private static string Format(float value, string format) => value.ToString(format, CultureInfo.CurrentCulture);
}
