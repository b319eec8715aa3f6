using System.Numerics;
using Corvel.Engine.Drawing;

public partial class Reporter
{
    /// <summary>The toolbar's scroll offset.</summary>
    internal Vector2 ToolbarScrollPosition => toolbarScrollPosition;

    /// <summary>The information page's scroll offset.</summary>
    internal Vector2 InfoScrollPosition => infoScrollPosition;

    /// <summary>The graph's scroll offset; settable so a view can be placed.</summary>
    internal Vector2 GraphScrollerPosition
    {
        get => graphScrollerPos;
        set => graphScrollerPos = value;
    }

    /// <summary>The picked sample of the graph.</summary>
    internal int CurrentFrame => currentFrame;

    /// <summary>The first sample in the graph's view.</summary>
    internal int StartFrame => startFrame;

    /// <summary>The count marker of the row drawn last.</summary>
    internal Rect CountRect => countRect;

    /// <summary>The time marker's icon rectangle of the row drawn last.</summary>
    internal Rect TimeRect => timeRect;

    /// <summary>The extremes of the samples in the graph's view: memory and frame rate.</summary>
    internal (float MaxMemory, float MaxFps, float MinMemory, float MinFps) Extremes => (maxMemoryValue, maxFpsValue, minMemoryValue, minFpsValue);
}
