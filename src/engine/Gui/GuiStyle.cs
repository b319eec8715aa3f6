namespace Corvel.Engine.Gui;

/// <summary>How a control or group is drawn and measured: background, edges, text and sizing rules.</summary>
public sealed partial class GuiStyle
{
    /// <summary>A new style: no background, black text at the default size, upper left, stretching sideways.</summary>
    public GuiStyle()
    {
        Normal = new GuiStyleState();
        Active = new GuiStyleState();
    }

    /// <summary>A copy of <paramref name="other"/>, states included.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        Normal = new GuiStyleState(other.Normal);
        Active = new GuiStyleState(other.Active);
        Border = other.Border;
        Margin = other.Margin;
        Padding = other.Padding;
        Alignment = other.Alignment;
        Clipping = other.Clipping;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth;
        StretchHeight = other.StretchHeight;
        FontSize = other.FontSize;
        Bold = other.Bold;
        ImagePosition = other.ImagePosition;
        WordWrap = other.WordWrap;
    }

    /// <summary>The empty style: draws nothing of its own, no edges; used for groups without a style.</summary>
    public static GuiStyle None { get; } = new() { Name = "none" };

    /// <summary>A name for diagnostics and skin files.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The look while not pressed.</summary>
    public GuiStyleState Normal { get; }

    /// <summary>The look while pressed; a state without background draws as <see cref="Normal"/>.</summary>
    public GuiStyleState Active { get; }

    /// <summary>The nine-slice border of the background image, in texture pixels.</summary>
    public Edges Border { get; set; }

    /// <summary>Room kept free around the control; neighbouring margins overlap (the larger wins).</summary>
    public Edges Margin { get; set; }

    /// <summary>Room between the control's edge and its content.</summary>
    public Edges Padding { get; set; }

    /// <summary>Where the content stands inside the control.</summary>
    public GuiAlignment Alignment { get; set; }

    /// <summary>Whether content is cut at the control's edges.</summary>
    public TextClipping Clipping { get; set; }

    /// <summary>A fixed width in pixels; 0 for none.</summary>
    public float FixedWidth { get; set; }

    /// <summary>A fixed height in pixels; 0 for none.</summary>
    public float FixedHeight { get; set; }

    /// <summary>Whether laid-out controls of this style take a share of spare width.</summary>
    public bool StretchWidth { get; set; } = true;

    /// <summary>Whether laid-out controls of this style take a share of spare height.</summary>
    public bool StretchHeight { get; set; }

    /// <summary>The font size in pixels; 0 for <see cref="Gui.DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    /// <summary>Whether text is bold.</summary>
    public bool Bold { get; set; }

    /// <summary>How image and text stand to each other.</summary>
    public ImagePosition ImagePosition { get; set; }

    /// <summary>Whether text breaks into lines at the control's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Font size in use: <see cref="FontSize"/>, or the default when 0.</summary>
    public float EffectiveFontSize => FontSize > 0 ? FontSize : Gui.DefaultFontSize;
}
