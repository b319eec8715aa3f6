/*
 * Implements the scroll view: BeginScrollView opens a group and a shifted, clipped frame for the
 * contents, and EndScrollView closes both. The layout pass records an entry with the room the bars
 * would take; later passes fetch that entry, clamp the offset and let Scrollbar draw or react to
 * input. The caller keeps the offset between passes and must pass the returned value back in,
 * while a drag in progress lives in the context's HotControl and ThumbGrab.
 */
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Gui.Layout;

namespace Corvel.Engine.Gui;

public static partial class Gui
{
    // Thumbs never shrink below this length, so they stay grabbable on long content.
    private const float MinThumbLength = 12;

    /// <summary>Begins a scroll view that fills the room it gets; returns the offset after this pass's input, kept inside the content.</summary>
    /// <remarks>
    /// The offset is clamped to [0, content − view] on each axis (0 when the content fits), using the layout of
    /// this frame; the layout pass returns <paramref name="offset"/> as given. Bars come from <see cref="Skin"/>:
    /// a bar of width (or height) 0 takes no room and shows nothing, and the offset is still clamped.
    /// </remarks>
    public static Vector2 BeginScrollView(Vector2 offset, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var c = Current;
        var skin = Skin;
        // Both ids are taken in every pass, before any branch, so the number of NextId calls does
        // not depend on which bars show. HotControl is compared with them across passes.
        var verticalId = c.NextId();
        var horizontalId = c.NextId();
        if (c.IsLayout)
        {
            var entry = c.Cache.Rent(EntryKind.Scroll);
            entry.ApplyStyle(skin.ScrollView);
            // Stretching is set after the style and before the options, so the caller's options
            // are applied last.
            entry.StretchWidth = entry.StretchHeight = 1;
            entry.ApplyOptions(options);
            entry.VerticalBar = Math.Max(0, skin.VerticalScrollbar.FixedWidth);
            entry.HorizontalBar = Math.Max(0, skin.HorizontalScrollbar.FixedHeight);
            c.Top.Children.Add(entry);
            c.PushGroup(entry);
            // Nothing is shifted during layout, but EndScrollView pops a frame in every pass, so
            // one must be pushed here too.
            c.PushFrame(c.CurrentFrame.Origin, c.CurrentFrame.Clip);
            return offset;
        }

        var view = c.Next(EntryKind.Scroll);
        // Without an entry from the layout pass, a dummy group and an empty clip keep the begin
        // and end calls paired, and the offset comes back unclamped.
        if (view == null)
        {
            c.PushDummy();
            c.PushFrame(c.CurrentFrame.Origin, default);
            return offset;
        }

        var screen = c.ToScreen(view.Rect);
        // A bar takes room from the view only when it is needed: a view 200 wide with a 15 pixel
        // vertical bar leaves 185 for the contents.
        var viewWidth = Math.Max(0, view.Width - (view.NeedsVertical ? view.VerticalBar : 0));
        var viewHeight = Math.Max(0, view.Height - (view.NeedsHorizontal ? view.HorizontalBar : 0));
        offset.X = Math.Clamp(offset.X, 0, Math.Max(0, view.ContentWidth - viewWidth));
        offset.Y = Math.Clamp(offset.Y, 0, Math.Max(0, view.ContentHeight - viewHeight));

        if (c.IsRepaint && c.Renderer != null && skin.ScrollView.Normal.HasBackground)
        {
            GuiPainter.Draw(c.Renderer, screen, skin.ScrollView, null, false);
        }

        // Bars run before the contents, so they get a press first, and the offset they return
        // already places the contents in this same pass.
        if (view.NeedsVertical && view.VerticalBar > 0)
        {
            var track = new Rect(screen.X + viewWidth, screen.Y, view.VerticalBar, viewHeight);
            offset.Y = Scrollbar(c, verticalId, track, offset.Y, viewHeight, view.ContentHeight, true, skin.VerticalScrollbar, skin.VerticalScrollbarThumb);
        }

        if (view.NeedsHorizontal && view.HorizontalBar > 0)
        {
            var track = new Rect(screen.X, screen.Y + viewHeight, viewWidth, view.HorizontalBar);
            offset.X = Scrollbar(c, horizontalId, track, offset.X, viewWidth, view.ContentWidth, false, skin.HorizontalScrollbar, skin.HorizontalScrollbarThumb);
        }

        c.PushGroup(view);
        // Subtracting the offset from the origin moves the contents up and left as it grows; the
        // clip leaves out the strips the bars occupy.
        c.PushFrame(new Vector2(screen.X - offset.X, screen.Y - offset.Y), new Rect(screen.X, screen.Y, viewWidth, viewHeight));
        return offset;
    }

    /// <summary>Ends the innermost scroll view.</summary>
    public static void EndScrollView() => EndFramed(EntryKind.Scroll, nameof(EndScrollView));

    /// <summary>
    /// Serves both axes: view and content are lengths along the bar, and track is in screen pixels
    /// like the pointer. Expects value within [0, content − view] and returns it after this event.
    /// </summary>
    private static float Scrollbar(GuiContext c, int id, Rect track, float value, float view, float content, bool vertical, GuiStyle trackStyle, GuiStyle thumbStyle)
    {
        // Leaving early when the content fits also keeps the divisions by range below valid.
        var range = content - view;
        if (range <= 0)
        {
            return 0;
        }

        var trackStart = vertical ? track.Y : track.X;
        var trackLength = vertical ? track.Height : track.Width;
        // The thumb's share of the track equals the view's share of the content: track 100, view
        // 100, content 400 gives 25, while content 2000 gives 5, raised to 12. The outer Min keeps
        // the thumb inside a track shorter than that minimum.
        var thumbLength = Math.Min(trackLength, Math.Max(MinThumbLength, trackLength * view / content));
        var travel = trackLength - thumbLength;
        var thumbStart = trackStart + (travel * value / range);
        var thumb = vertical
            ? new Rect(track.X, thumbStart, thumbStyle.FixedWidth > 0 ? thumbStyle.FixedWidth : track.Width, thumbLength)
            : new Rect(thumbStart, track.Y, thumbLength, thumbStyle.FixedHeight > 0 ? thumbStyle.FixedHeight : track.Height);
        var e = c.Event;
        var pointer = vertical ? e.MousePosition.Y : e.MousePosition.X;
        switch (e.Type)
        {
            case GuiEventType.MouseDown when c.PointerOn(track):
                if (pointer >= thumbStart && pointer < thumbStart + thumbLength)
                {
                    c.HotControl = id;
                    // Remembers where on the thumb the press landed, so the first drag does not
                    // make the thumb jump to the pointer.
                    c.ThumbGrab = pointer - thumbStart;
                }
                else
                {
                    // A press on the track moves one view towards the pointer.
                    value = Math.Clamp(value + (pointer < thumbStart ? -view : view), 0, range);
                    c.LayoutStale = true;
                }

                e.Use();
                break;
            case GuiEventType.MouseDrag when c.HotControl == id:
                // A thumb that fills its track has no travel to divide by; the drag is still used
                // up, with the value unchanged.
                if (travel > 0)
                {
                    // Inverts the thumbStart formula: with travel 75 and range 300, moving the
                    // pointer 15 pixels scrolls by 60.
                    value = Math.Clamp((pointer - c.ThumbGrab - trackStart) / travel * range, 0, range);
                    c.LayoutStale = true;
                }

                e.Use();
                break;
            // Matches on the id alone, so releasing away from the bar ends the drag too.
            case GuiEventType.MouseUp when c.HotControl == id:
                c.HotControl = 0;
                e.Use();
                break;
            case GuiEventType.Repaint when c.Renderer != null:
                GuiPainter.Draw(c.Renderer, track, trackStyle, null, false);
                GuiPainter.Draw(c.Renderer, thumb, thumbStyle, null, c.HotControl == id);
                break;
        }

        return value;
    }
}
