/*
 * Holds the state that the layout steps share for one control, space or group, and turns styles
 * and options into size ranges. Reset prepares a pooled entry, ApplyStyle then sets margins, fixed
 * sizes and stretching, and ApplyOptions overrides them. The width and height steps read these
 * rules, store intermediate sums in the same entry and finally write its rectangle. Leaves use
 * only some of the fields; the child sums, pads and leads serve groups.
 */
using Corvel.Engine.Drawing;

namespace Corvel.Engine.Gui.Layout;

/// <summary>What a layout entry stands for.</summary>
internal enum EntryKind
{
    /// <summary>
    /// Order matters: IsGroup compares with Horizontal, so kinds without children must come before
    /// it and groups from it on.
    /// </summary>
    Control,
    Space,
    Horizontal,
    Vertical,
    Scroll,
    Area,
    Root,
}

/// <summary>One laid-out control or group: size rules from the layout pass, the rectangle it was given.</summary>
/// <remarks>
/// Entries are pooled per handler and reused on every layout pass. Rectangles are in the coordinates of the
/// nearest area, scroll view content or screen: those three place their children from their own origin.
/// </remarks>
internal sealed partial class LayoutEntry
{
    /// <summary>
    /// Reset empties the list but keeps the object, so a reused entry need not allocate a new one.
    /// </summary>
    public readonly List<LayoutEntry> Children = [];

    public EntryKind Kind;
    public float MinWidth;
    public float MaxWidth;
    public float MinHeight;
    public float MaxHeight;
    /// <summary>
    /// A weight rather than a flag: spare room is divided in proportion, and 0 takes none of it.
    /// </summary>
    public float StretchWidth;
    public float StretchHeight;
    public float MarginLeft;
    public float MarginRight;
    public float MarginTop;
    public float MarginBottom;
    public float X;
    public float Y;
    public float Width;
    public float Height;

    // Word-wrapped controls: their height follows the width they get.
    public GuiStyle? WrapStyle;
    /// <summary>
    /// Measured again in CalcHeight once Width is known; null counts as empty text.
    /// </summary>
    public string? WrapText;
    public Texture? WrapImage;

    // Groups.
    public GuiStyle Style = GuiStyle.None;
    public int Cursor;
    /// <summary>
    /// Set when a style or option fixes the width, which stops CalcWidth from replacing the range
    /// with the children's sums.
    /// </summary>
    public bool UserWidth;
    public bool UserHeight;
    /// <summary>
    /// The four option limits use -1 for "not given", since 0 is a valid limit.
    /// </summary>
    public float OptionMinWidth;
    public float OptionMaxWidth;
    public float OptionMinHeight;
    public float OptionMaxHeight;
    /// <summary>
    /// Effective padding, worked out during layout: the larger of the style's padding and the
    /// children's outer margin, or 0 in a group without a style.
    /// </summary>
    public float PadLeft;
    public float PadRight;
    public float PadTop;
    public float PadBottom;
    /// <summary>
    /// Content sums without padding. They stay as computed even when a fixed size or option changes
    /// MinWidth and MaxWidth, because children are shared out by them.
    /// </summary>
    public float ChildMinWidth;
    public float ChildMaxWidth;
    public float ChildMinHeight;
    public float ChildMaxHeight;
    public float ChildStretchX;
    public float ChildStretchY;
    /// <summary>
    /// Left margin of the first child in a row, or the smallest left margin among the children in
    /// other groups; the other three follow the same pattern along their own edge and axis.
    /// </summary>
    public float LeadX;
    public float TrailX;
    public float LeadY;
    public float TrailY;

    // Scroll views and areas.
    public bool NeedsVertical;
    public bool NeedsHorizontal;
    /// <summary>
    /// Bar sizes are taken off the view only while the matching Needs flag is set; 0 reserves no
    /// room.
    /// </summary>
    public float VerticalBar;
    public float HorizontalBar;
    /// <summary>
    /// Size of the scrolled content including padding, never less than the view left beside the
    /// bars.
    /// </summary>
    public float ContentWidth;
    public float ContentHeight;
    /// <summary>
    /// LayoutCache lays an area out by this rectangle's size alone; its position does not enter the
    /// children's coordinates.
    /// </summary>
    public Rect AreaRect;

    public bool IsGroup => Kind >= EntryKind.Horizontal;

    public bool IsHorizontal => Kind == EntryKind.Horizontal;

    /// <summary>Areas, scroll views and the screen place their children from their own origin.</summary>
    public bool ResetsCoordinates => Kind is EntryKind.Scroll or EntryKind.Area or EntryKind.Root;

    /// <summary>Groups without a style hand their children's outer margins up instead of padding.</summary>
    public bool IsStyled => Kind != EntryKind.Horizontal && Kind != EntryKind.Vertical || !ReferenceEquals(Style, GuiStyle.None);

    public Rect Rect => new(X, Y, Width, Height);

    /// <summary>
    /// Must run before each reuse, or values of the previous pass would leak in. Pads, child sums,
    /// leads and trails are left alone because CalcWidth and CalcHeight write them before a group
    /// reads them.
    /// </summary>
    public void Reset(EntryKind kind)
    {
        Children.Clear();
        Kind = kind;
        MinWidth = MaxWidth = MinHeight = MaxHeight = 0;
        StretchWidth = StretchHeight = 0;
        MarginLeft = MarginRight = MarginTop = MarginBottom = 0;
        X = Y = Width = Height = 0;
        WrapStyle = null;
        WrapText = null;
        WrapImage = null;
        Style = GuiStyle.None;
        Cursor = 0;
        UserWidth = UserHeight = false;
        OptionMinWidth = OptionMaxWidth = OptionMinHeight = OptionMaxHeight = -1;
        NeedsVertical = NeedsHorizontal = false;
        VerticalBar = HorizontalBar = 0;
        ContentWidth = ContentHeight = 0;
        AreaRect = default;
    }

    /// <summary>Takes a style's margin, fixed sizes and stretching.</summary>
    public void ApplyStyle(GuiStyle style)
    {
        // Kept because groups read padding and margin from it later; there CalcWidth and
        // CalcHeight set the margins again.
        Style = style;
        var margin = style.Margin;
        MarginLeft = margin.Left;
        MarginRight = margin.Right;
        MarginTop = margin.Top;
        MarginBottom = margin.Bottom;
        // A fixed size rules out stretching, which would otherwise widen the control past it.
        StretchWidth = style.StretchWidth && style.FixedWidth == 0 ? 1 : 0;
        StretchHeight = style.StretchHeight && style.FixedHeight == 0 ? 1 : 0;
        if (style.FixedWidth > 0)
        {
            MinWidth = MaxWidth = style.FixedWidth;
            UserWidth = true;
        }

        if (style.FixedHeight > 0)
        {
            MinHeight = MaxHeight = style.FixedHeight;
            UserHeight = true;
        }
    }

    /// <summary>Applies size options after the style; for controls the sizes are already measured.</summary>
    public void ApplyOptions(ReadOnlySpan<GuiLayoutOption> options)
    {
        // Options apply in the order given, so a later one can undo an earlier: ExpandWidth after
        // Width turns stretching on again.
        foreach (var option in options)
        {
            var value = option.Value;
            switch (option.Kind)
            {
                case GuiLayoutOption.OptionKind.Width:
                    MinWidth = MaxWidth = value;
                    StretchWidth = 0;
                    UserWidth = true;
                    break;
                case GuiLayoutOption.OptionKind.Height:
                    MinHeight = MaxHeight = value;
                    StretchHeight = 0;
                    UserHeight = true;
                    break;
                case GuiLayoutOption.OptionKind.MinWidth:
                    OptionMinWidth = value;
                    break;
                case GuiLayoutOption.OptionKind.MaxWidth:
                    OptionMaxWidth = value;
                    // Stretching ignores the range when sizes are handed out, so a greatest width
                    // holds only with the weight at 0.
                    StretchWidth = 0;
                    break;
                case GuiLayoutOption.OptionKind.MinHeight:
                    OptionMinHeight = value;
                    break;
                case GuiLayoutOption.OptionKind.MaxHeight:
                    OptionMaxHeight = value;
                    StretchHeight = 0;
                    break;
                case GuiLayoutOption.OptionKind.ExpandWidth:
                    StretchWidth = value;
                    break;
                case GuiLayoutOption.OptionKind.ExpandHeight:
                    StretchHeight = value;
                    break;
            }
        }

        // Limits wait until the loop has ended, so they also hold against a Width that comes after
        // them. Groups clamp again once their children are summed.
        ClampWidthOptions();
        ClampHeightOptions();
    }

    private void ClampWidthOptions()
    {
        if (OptionMinWidth >= 0)
        {
            // Replaces the measured least width, even downwards: measured 100 with an option of 50
            // gives a range of 50 to 100.
            MinWidth = OptionMinWidth;
            MaxWidth = Math.Max(MaxWidth, MinWidth);
        }

        if (OptionMaxWidth >= 0)
        {
            // Applied last, so the greatest width wins a conflict: least 100 with greatest 80 ends
            // as 80 for both. It can also widen the range: measured 50 with an option of 200 may
            // grow from 50 to 200.
            MaxWidth = OptionMaxWidth;
            MinWidth = Math.Min(MinWidth, MaxWidth);
        }
    }

    /// <summary>
    /// Also called from CalcHeight, since wrapped text and groups get a new height range there.
    /// </summary>
    private void ClampHeightOptions()
    {
        if (OptionMinHeight >= 0)
        {
            MinHeight = OptionMinHeight;
            MaxHeight = Math.Max(MaxHeight, MinHeight);
        }

        if (OptionMaxHeight >= 0)
        {
            MaxHeight = OptionMaxHeight;
            MinHeight = Math.Min(MinHeight, MaxHeight);
        }
    }
}
