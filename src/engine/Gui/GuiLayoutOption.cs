namespace Corvel.Engine.Gui;

/// <summary>A size rule for one laid-out control or group; a value, so passing options allocates nothing.</summary>
public readonly struct GuiLayoutOption
{
    private GuiLayoutOption(OptionKind kind, float value)
    {
        Kind = kind;
        Value = value;
    }

    internal enum OptionKind
    {
        Width,
        Height,
        MinWidth,
        MaxWidth,
        MinHeight,
        MaxHeight,
        ExpandWidth,
        ExpandHeight,
    }

    internal OptionKind Kind { get; }

    internal float Value { get; }

    /// <summary>A fixed width in pixels; the control no longer stretches sideways.</summary>
    public static GuiLayoutOption Width(float width) => new(OptionKind.Width, width);

    /// <summary>A fixed height in pixels; the control no longer stretches upward or downward.</summary>
    public static GuiLayoutOption Height(float height) => new(OptionKind.Height, height);

    /// <summary>The least width in pixels.</summary>
    public static GuiLayoutOption MinWidth(float width) => new(OptionKind.MinWidth, width);

    /// <summary>The greatest width in pixels.</summary>
    public static GuiLayoutOption MaxWidth(float width) => new(OptionKind.MaxWidth, width);

    /// <summary>The least height in pixels.</summary>
    public static GuiLayoutOption MinHeight(float height) => new(OptionKind.MinHeight, height);

    /// <summary>The greatest height in pixels.</summary>
    public static GuiLayoutOption MaxHeight(float height) => new(OptionKind.MaxHeight, height);

    /// <summary>Whether the control takes a share of spare width.</summary>
    public static GuiLayoutOption ExpandWidth(bool expand) => new(OptionKind.ExpandWidth, expand ? 1 : 0);

    /// <summary>Whether the control takes a share of spare height.</summary>
    public static GuiLayoutOption ExpandHeight(bool expand) => new(OptionKind.ExpandHeight, expand ? 1 : 0);
}
