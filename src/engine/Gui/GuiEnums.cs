namespace Corvel.Engine.Gui;

/// <summary>Where a style places its content inside the control's rectangle.</summary>
/// <remarks>Declared row by row: placement reads the value as a position on a three-by-three grid.</remarks>
public enum GuiAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What happens to content that does not fit the control.</summary>
public enum TextClipping
{
    /// <summary>Content may draw outside the control.</summary>
    Overflow,

    /// <summary>Content is cut at the control's edges.</summary>
    Clip,
}

/// <summary>How a content's image and text stand to each other.</summary>
public enum ImagePosition
{
    /// <summary>The image to the left of the text.</summary>
    ImageLeft,

    /// <summary>The image above the text.</summary>
    ImageAbove,

    /// <summary>Only the image.</summary>
    ImageOnly,

    /// <summary>Only the text.</summary>
    TextOnly,
}

/// <summary>The kind of a drawing pass.</summary>
public enum GuiEventType
{
    /// <summary>Controls are measured; nothing is drawn and no control reacts.</summary>
    Layout,

    /// <summary>Controls are drawn at the measured rectangles.</summary>
    Repaint,

    /// <summary>The pointer button went down.</summary>
    MouseDown,

    /// <summary>The pointer button went up.</summary>
    MouseUp,

    /// <summary>The pointer moved with the button held.</summary>
    MouseDrag,

    /// <summary>A key went down.</summary>
    KeyDown,

    /// <summary>A control has consumed the event; later controls ignore it.</summary>
    Used,
}
