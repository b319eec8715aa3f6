using Corvel.Engine.Drawing;

namespace Corvel.Engine.Gui;

/// <summary>The immediate-mode GUI: call these from <see cref="IGuiHandler.OnGui"/> on every pass.</summary>
/// <remarks>
/// Laid-out calls (no rectangle argument) are measured in the layout pass and placed in the later passes of the
/// same frame. Rectangles are in drawing coordinates (origin top left, y downward), relative to the innermost
/// area or scroll view content. Only the repaint pass draws; a button reports its press in the pass of the
/// release. Main thread only; calls outside a pass throw.
/// </remarks>
public static partial class Gui
{
    /// <summary>Font size of styles whose font size is 0.</summary>
    public const float DefaultFontSize = 14;

    private static GuiSkin _skin = new();
    private static IRenderer? _lastRenderer;

    /// <summary>The skin in use: default styles of controls and the scroll bars of scroll views begun after setting it.</summary>
    public static GuiSkin Skin
    {
        get => _skin;
        set => _skin = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The stand-in rectangle that laid-out calls return in the layout pass, before anything is placed.</summary>
    public static Rect PlaceholderRect => new(0, 0, 1, 1);

    internal static GuiContext? Context { get; private set; }

    /// <summary>The renderer that measures text: the pass's, else the last one used, else none (an estimate).</summary>
    internal static IRenderer? MeasuringRenderer => Context?.Renderer ?? _lastRenderer;

    /// <summary>The rectangle of the laid-out control or group placed last in the innermost group; <see cref="PlaceholderRect"/> in the layout pass.</summary>
    public static Rect GetLastRect() => Current.LastRect();

    private static GuiContext Current => Context ?? throw new InvalidOperationException("GUI calls are only valid inside OnGui.");

    internal static void Enter(GuiContext context)
    {
        Context = context;
        _lastRenderer = context.Renderer;
        GuiEvent.Current = context.Event;
    }

    internal static void Leave() => Context = null;

    internal static void ResetForTests()
    {
        _skin = new GuiSkin();
        _lastRenderer = null;
        Context = null;
    }
}
