using Corvel.Engine.Drawing;
using Corvel.Engine.Gui.Layout;

namespace Corvel.Engine.Gui;

public static partial class Gui
{
    /// <summary>A laid-out label with a text, in the skin's label style.</summary>
    public static void Label(string text, params ReadOnlySpan<GuiLayoutOption> options) => Label(Temp(text), null, options);

    /// <summary>A laid-out label with a text, in <paramref name="style"/> (null for the skin's).</summary>
    public static void Label(string text, GuiStyle? style, params ReadOnlySpan<GuiLayoutOption> options) => Label(Temp(text), style, options);

    /// <summary>A laid-out label, in the skin's label style.</summary>
    public static void Label(GuiContent content, params ReadOnlySpan<GuiLayoutOption> options) => Label(content, null, options);

    /// <summary>A laid-out label, in <paramref name="style"/> (null for the skin's).</summary>
    public static void Label(GuiContent content, GuiStyle? style, params ReadOnlySpan<GuiLayoutOption> options)
    {
        ArgumentNullException.ThrowIfNull(content);
        style ??= Skin.Label;
        var rect = LaidOutRect(content, style, options);
        Paint(rect, content, style);
    }

    /// <summary>A laid-out box with a text, in the skin's box style.</summary>
    public static void Box(string text, params ReadOnlySpan<GuiLayoutOption> options) => Box(Temp(text), null, options);

    /// <summary>A laid-out box with a text, in <paramref name="style"/> (null for the skin's).</summary>
    public static void Box(string text, GuiStyle? style, params ReadOnlySpan<GuiLayoutOption> options) => Box(Temp(text), style, options);

    /// <summary>A laid-out box, in the skin's box style.</summary>
    public static void Box(GuiContent content, params ReadOnlySpan<GuiLayoutOption> options) => Box(content, null, options);

    /// <summary>A laid-out box, in <paramref name="style"/> (null for the skin's).</summary>
    public static void Box(GuiContent content, GuiStyle? style, params ReadOnlySpan<GuiLayoutOption> options)
    {
        ArgumentNullException.ThrowIfNull(content);
        style ??= Skin.Box;
        var rect = LaidOutRect(content, style, options);
        Paint(rect, content, style);
    }

    /// <summary>A laid-out button with a text, in the skin's button style; true in the pass of a click's release.</summary>
    public static bool Button(string text, params ReadOnlySpan<GuiLayoutOption> options) => Button(Temp(text), null, options);

    /// <summary>A laid-out button with a text, in <paramref name="style"/> (null for the skin's); true in the pass of a click's release.</summary>
    public static bool Button(string text, GuiStyle? style, params ReadOnlySpan<GuiLayoutOption> options) => Button(Temp(text), style, options);

    /// <summary>A laid-out button, in the skin's button style; true in the pass of a click's release.</summary>
    public static bool Button(GuiContent content, params ReadOnlySpan<GuiLayoutOption> options) => Button(content, null, options);

    /// <summary>A laid-out button, in <paramref name="style"/> (null for the skin's); true in the pass of a click's release.</summary>
    /// <remarks>A click is a press on the button and a release on it; the release's pass reports it, once.</remarks>
    public static bool Button(GuiContent content, GuiStyle? style, params ReadOnlySpan<GuiLayoutOption> options)
    {
        ArgumentNullException.ThrowIfNull(content);
        style ??= Skin.Button;
        var rect = LaidOutRect(content, style, options);
        return ButtonAt(Current, rect, content, style);
    }

    /// <summary>A label on <paramref name="rect"/>, in the skin's label style.</summary>
    public static void Label(Rect rect, string text) => Paint(rect, Temp(text), Skin.Label);

    /// <summary>A label on <paramref name="rect"/>, in <paramref name="style"/> (null for the skin's).</summary>
    public static void Label(Rect rect, string text, GuiStyle? style) => Paint(rect, Temp(text), style ?? Skin.Label);

    /// <summary>A label on <paramref name="rect"/>, in <paramref name="style"/> (null for the skin's).</summary>
    public static void Label(Rect rect, GuiContent content, GuiStyle? style)
    {
        ArgumentNullException.ThrowIfNull(content);
        Paint(rect, content, style ?? Skin.Label);
    }

    /// <summary>A box on <paramref name="rect"/>, in <paramref name="style"/> (null for the skin's).</summary>
    public static void Box(Rect rect, string text, GuiStyle? style) => Paint(rect, Temp(text), style ?? Skin.Box);

    /// <summary>A box on <paramref name="rect"/>, in <paramref name="style"/> (null for the skin's).</summary>
    public static void Box(Rect rect, GuiContent content, GuiStyle? style)
    {
        ArgumentNullException.ThrowIfNull(content);
        Paint(rect, content, style ?? Skin.Box);
    }

    /// <summary>A button on <paramref name="rect"/>, in <paramref name="style"/> (null for the skin's); true in the pass of a click's release.</summary>
    public static bool Button(Rect rect, GuiContent content, GuiStyle? style)
    {
        ArgumentNullException.ThrowIfNull(content);
        return ButtonAt(Current, rect, content, style ?? Skin.Button);
    }

    /// <summary>Draws <paramref name="texture"/> stretched over <paramref name="rect"/>.</summary>
    public static void DrawTexture(Rect rect, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var c = Current;
        if (c.IsRepaint && c.Renderer != null)
        {
            c.Renderer.DrawTexture(texture, c.ToScreen(rect), Color.White);
        }
    }

    private static GuiContent Temp(string? text)
    {
        var scratch = Current.Scratch;
        scratch.Text = text ?? string.Empty;
        scratch.Image = null;
        scratch.ImageName = null;
        return scratch;
    }

    private static Rect LaidOutRect(GuiContent content, GuiStyle style, ReadOnlySpan<GuiLayoutOption> options)
    {
        var c = Current;
        if (!c.IsLayout)
        {
            return c.Next(EntryKind.Control)?.Rect ?? default;
        }

        var entry = c.Cache.Rent(EntryKind.Control);
        entry.ApplyStyle(style);
        var size = style.CalcSize(content);
        if (!entry.UserWidth)
        {
            entry.MinWidth = entry.MaxWidth = size.X;
        }

        if (!entry.UserHeight)
        {
            entry.MinHeight = entry.MaxHeight = size.Y;
        }

        if (style.WordWrap)
        {
            var image = content.ResolveImage(c.Renderer);
            entry.WrapStyle = style;
            entry.WrapText = content.Text;
            entry.WrapImage = image;
            if (!entry.UserWidth)
            {
                entry.MinWidth = style.CalcMinWrapWidth(content.Text, image);
            }
        }

        entry.ApplyOptions(options);
        c.Top.Children.Add(entry);
        return PlaceholderRect;
    }

    private static void Paint(Rect rect, GuiContent content, GuiStyle style)
    {
        var c = Current;
        if (c.IsRepaint && c.Renderer != null)
        {
            GuiPainter.Draw(c.Renderer, c.ToScreen(rect), style, content, false);
        }
    }

    private static bool ButtonAt(GuiContext c, Rect rect, GuiContent content, GuiStyle style)
    {
        var id = c.NextId();
        if (c.IsLayout)
        {
            return false;
        }

        var screen = c.ToScreen(rect);
        var e = c.Event;
        switch (e.Type)
        {
            case GuiEventType.MouseDown when c.PointerOn(screen):
                c.HotControl = id;
                e.Use();
                return false;
            case GuiEventType.MouseDrag when c.HotControl == id:
                e.Use();
                return false;
            case GuiEventType.MouseUp when c.HotControl == id:
                c.HotControl = 0;
                e.Use();
                if (!c.PointerOn(screen))
                {
                    return false;
                }

                // The caller is likely to change what it draws; lay out again before the next pass.
                c.LayoutStale = true;
                return true;
            case GuiEventType.Repaint when c.Renderer != null:
                GuiPainter.Draw(c.Renderer, screen, style, content, c.HotControl == id && c.PointerOn(screen));
                return false;
            default:
                return false;
        }
    }
}
