using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Gui.Layout;

namespace Corvel.Engine.Gui;

public static partial class Gui
{
    /// <summary>Begins an area on <paramref name="rect"/> whose contents are laid out from top to bottom.</summary>
    public static void BeginArea(Rect rect) => BeginArea(rect, null);

    /// <summary>Begins an area on <paramref name="rect"/>, drawn in <paramref name="style"/> (background, padding); null for none.</summary>
    /// <remarks>An area takes no room in the enclosing layout; its contents' rectangles are relative to its top left.</remarks>
    public static void BeginArea(Rect rect, GuiStyle? style)
    {
        var c = Current;
        style ??= GuiStyle.None;
        LayoutEntry? area;
        if (c.IsLayout)
        {
            area = c.Cache.Rent(EntryKind.Area);
            area.Style = style;
            area.AreaRect = rect;
            c.Cache.Areas.Add(area);
        }
        else if (c.Cache.AreaCursor < c.Cache.Areas.Count)
        {
            area = c.Cache.Areas[c.Cache.AreaCursor++];
            area.Cursor = 0;
        }
        else
        {
            area = null;
        }

        var screen = c.ToScreen(rect);
        if (c.IsRepaint && !ReferenceEquals(style, GuiStyle.None) && c.Renderer != null)
        {
            GuiPainter.Draw(c.Renderer, screen, style, null, false);
        }

        if (area == null)
        {
            c.PushDummy();
        }
        else
        {
            c.PushGroup(area);
        }

        c.PushFrame(new Vector2(screen.X, screen.Y), screen);
    }

    /// <summary>Ends the innermost area.</summary>
    public static void EndArea() => EndFramed(EntryKind.Area, nameof(EndArea));

    /// <summary>Begins a group whose contents are laid out from left to right.</summary>
    public static void BeginHorizontal(params ReadOnlySpan<GuiLayoutOption> options) => BeginGroup(EntryKind.Horizontal, null, options);

    /// <summary>Begins a group laid out from left to right, drawn in <paramref name="style"/> (null for none).</summary>
    public static void BeginHorizontal(GuiStyle? style, params ReadOnlySpan<GuiLayoutOption> options) => BeginGroup(EntryKind.Horizontal, style, options);

    /// <summary>Ends the innermost horizontal group.</summary>
    public static void EndHorizontal() => EndGroup(EntryKind.Horizontal, nameof(EndHorizontal));

    /// <summary>Begins a group whose contents are laid out from top to bottom.</summary>
    public static void BeginVertical(params ReadOnlySpan<GuiLayoutOption> options) => BeginGroup(EntryKind.Vertical, null, options);

    /// <summary>Begins a group laid out from top to bottom, drawn in <paramref name="style"/> (null for none).</summary>
    public static void BeginVertical(GuiStyle? style, params ReadOnlySpan<GuiLayoutOption> options) => BeginGroup(EntryKind.Vertical, style, options);

    /// <summary>Ends the innermost vertical group.</summary>
    public static void EndVertical() => EndGroup(EntryKind.Vertical, nameof(EndVertical));

    /// <summary>A fixed gap of <paramref name="pixels"/> along the innermost group's direction.</summary>
    public static void Space(float pixels)
    {
        var c = Current;
        if (!c.IsLayout)
        {
            c.Next(EntryKind.Space);
            return;
        }

        var entry = c.Cache.Rent(EntryKind.Space);
        if (c.Top.IsHorizontal)
        {
            entry.MinWidth = entry.MaxWidth = pixels;
        }
        else
        {
            entry.MinHeight = entry.MaxHeight = pixels;
        }

        c.Top.Children.Add(entry);
    }

    /// <summary>A gap that takes the room left over along the innermost group's direction.</summary>
    public static void FlexibleSpace()
    {
        // Far heavier than a stretching control, so controls keep their own size and the gap takes the rest.
        const float weight = 10000;
        var c = Current;
        if (!c.IsLayout)
        {
            c.Next(EntryKind.Space);
            return;
        }

        var entry = c.Cache.Rent(EntryKind.Space);
        if (c.Top.IsHorizontal)
        {
            entry.StretchWidth = weight;
        }
        else
        {
            entry.StretchHeight = weight;
        }

        c.Top.Children.Add(entry);
    }

    private static void BeginGroup(EntryKind kind, GuiStyle? style, ReadOnlySpan<GuiLayoutOption> options)
    {
        var c = Current;
        style ??= GuiStyle.None;
        LayoutEntry? group;
        if (c.IsLayout)
        {
            group = c.Cache.Rent(kind);
            group.ApplyStyle(style);
            group.ApplyOptions(options);
            c.Top.Children.Add(group);
        }
        else
        {
            group = c.Next(kind);
        }

        if (group == null)
        {
            c.PushDummy();
            return;
        }

        if (c.IsRepaint && !ReferenceEquals(style, GuiStyle.None) && c.Renderer != null)
        {
            GuiPainter.Draw(c.Renderer, c.ToScreen(group.Rect), style, null, false);
        }

        c.PushGroup(group);
    }

    private static void EndGroup(EntryKind kind, string call)
    {
        if (!Current.PopGroup(kind))
        {
            throw new InvalidOperationException($"{call} has no matching begin.");
        }
    }

    private static void EndFramed(EntryKind kind, string call)
    {
        var c = Current;
        if (!c.IsTopKind(kind))
        {
            throw new InvalidOperationException($"{call} has no matching begin.");
        }

        c.PopGroup(kind);
        c.PopFrame();
    }
}
