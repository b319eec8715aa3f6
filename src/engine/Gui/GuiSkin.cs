namespace Corvel.Engine.Gui;

/// <summary>The styles that controls use when the caller names none, and those of the scroll bars.</summary>
public sealed partial class GuiSkin
{
    /// <summary>The built-in skin: plain styles without images; scroll bars 12 pixels wide.</summary>
    public GuiSkin()
    {
        Box = new GuiStyle { Name = "box", Alignment = GuiAlignment.UpperCenter, Padding = Edges.All(4), Margin = Edges.All(4), StretchWidth = false };
        Button = new GuiStyle { Name = "button", Alignment = GuiAlignment.MiddleCenter, Padding = new Edges(6, 6, 3, 3), Margin = Edges.All(4) };
        Label = new GuiStyle { Name = "label", Padding = new Edges(2, 2, 3, 3), Margin = Edges.All(4) };
        ScrollView = new GuiStyle { Name = "scrollview" };
        VerticalScrollbar = new GuiStyle { Name = "verticalscrollbar", FixedWidth = 12, StretchWidth = false };
        VerticalScrollbarThumb = new GuiStyle { Name = "verticalscrollbarthumb", FixedWidth = 12, StretchWidth = false };
        HorizontalScrollbar = new GuiStyle { Name = "horizontalscrollbar", FixedHeight = 12 };
        HorizontalScrollbarThumb = new GuiStyle { Name = "horizontalscrollbarthumb", FixedHeight = 12 };
    }

    /// <summary>A deep copy of <paramref name="other"/>: changing the copy's styles leaves the original as it is.</summary>
    public GuiSkin(GuiSkin other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Box = new GuiStyle(other.Box);
        Button = new GuiStyle(other.Button);
        Label = new GuiStyle(other.Label);
        ScrollView = new GuiStyle(other.ScrollView);
        VerticalScrollbar = new GuiStyle(other.VerticalScrollbar);
        VerticalScrollbarThumb = new GuiStyle(other.VerticalScrollbarThumb);
        HorizontalScrollbar = new GuiStyle(other.HorizontalScrollbar);
        HorizontalScrollbarThumb = new GuiStyle(other.HorizontalScrollbarThumb);
    }

    /// <summary>Style of <see cref="Gui.Box(GuiContent, ReadOnlySpan{GuiLayoutOption})"/> without a style.</summary>
    public GuiStyle Box { get; set; }

    /// <summary>Style of buttons without a style.</summary>
    public GuiStyle Button { get; set; }

    /// <summary>Style of labels without a style.</summary>
    public GuiStyle Label { get; set; }

    /// <summary>Background of scroll views.</summary>
    public GuiStyle ScrollView { get; set; }

    /// <summary>The vertical bar's track; its <see cref="GuiStyle.FixedWidth"/> is the bar's width, 0 for no bar.</summary>
    public GuiStyle VerticalScrollbar { get; set; }

    /// <summary>The vertical bar's thumb.</summary>
    public GuiStyle VerticalScrollbarThumb { get; set; }

    /// <summary>The horizontal bar's track; its <see cref="GuiStyle.FixedHeight"/> is the bar's height, 0 for no bar.</summary>
    public GuiStyle HorizontalScrollbar { get; set; }

    /// <summary>The horizontal bar's thumb.</summary>
    public GuiStyle HorizontalScrollbarThumb { get; set; }

    /// <summary>A deep copy of this skin.</summary>
    public GuiSkin Clone() => new(this);
}
