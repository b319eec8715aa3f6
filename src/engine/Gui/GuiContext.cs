using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Gui.Layout;
using Corvel.Engine.Logging;

namespace Corvel.Engine.Gui;

/// <summary>The state of the pass under way: renderer, event, open groups, translation and clip, pressed control.</summary>
internal sealed class GuiContext
{
    private readonly List<LayoutEntry> _groups = [];
    private readonly List<Frame> _frames = [];
    private readonly LayoutEntry _dummy = new();
    private readonly HashSet<Type> _warnedUnbalanced = [];

    public GuiContext()
    {
        _dummy.Reset(EntryKind.Vertical);
    }

    public IRenderer? Renderer { get; private set; }

    public GuiEvent Event { get; } = new();

    public LayoutCache Cache { get; private set; } = new();

    public bool IsLayout { get; private set; }

    public bool IsRepaint => Event.Type == GuiEventType.Repaint;

    public float ScreenWidth { get; private set; }

    public float ScreenHeight { get; private set; }

    /// <summary>The control that the pointer pressed and that waits for the release; 0 for none.</summary>
    public int HotControl { get; set; }

    /// <summary>Where on a scroll bar's thumb the pointer grabbed it.</summary>
    public float ThumbGrab { get; set; }

    /// <summary>Set when a control changed something or a pass's calls left the layout; the next pass lays out again.</summary>
    public bool LayoutStale { get; set; }

    /// <summary>A content for calls that pass a bare text; filled and used within one call.</summary>
    public GuiContent Scratch { get; } = new();

    public LayoutEntry Top => _groups[^1];

    public Frame CurrentFrame => _frames[^1];

    private int NextIdValue { get; set; }

    public void BeginPass(IRenderer renderer, float width, float height)
    {
        Renderer = renderer;
        ScreenWidth = width;
        ScreenHeight = height;
        NextIdValue = 0;
    }

    public void BeginHandler(LayoutCache cache, bool layout)
    {
        Cache = cache;
        IsLayout = layout;
        if (layout)
        {
            cache.BeginLayout();
        }
        else
        {
            cache.BeginReplay();
        }

        _groups.Clear();
        _groups.Add(cache.Root);
        _frames.Clear();
        _frames.Add(new Frame(Vector2.Zero, new Rect(0, 0, ScreenWidth, ScreenHeight), false));
    }

    /// <summary>Closes what the handler left open, so one faulty handler cannot spoil the next.</summary>
    public void EndHandler(object handler)
    {
        var unbalanced = _groups.Count > 1 || _frames.Count > 1;
        while (_frames.Count > 1)
        {
            PopFrame();
        }

        _groups.Clear();
        if (unbalanced && _warnedUnbalanced.Add(handler.GetType()))
        {
            Log.Warning($"GUI: {handler.GetType().Name} left groups, areas or scroll views open; they were closed.");
        }
    }

    public int NextId() => ++NextIdValue;

    public void PushGroup(LayoutEntry group) => _groups.Add(group);

    /// <summary>Pushes a stand-in group when the pass's calls no longer match the layout.</summary>
    public void PushDummy()
    {
        LayoutStale = true;
        _groups.Add(_dummy);
    }

    /// <summary>Closes the innermost group; false when it is not of <paramref name="kind"/>.</summary>
    public bool PopGroup(EntryKind kind)
    {
        if (_groups.Count <= 1)
        {
            return false;
        }

        var top = _groups[^1];
        if (!ReferenceEquals(top, _dummy) && top.Kind != kind)
        {
            return false;
        }

        _groups.RemoveAt(_groups.Count - 1);
        return true;
    }

    public bool IsTopKind(EntryKind kind)
    {
        var top = _groups[^1];
        return _groups.Count > 1 && (ReferenceEquals(top, _dummy) || top.Kind == kind);
    }

    /// <summary>The next laid-out entry of the innermost group, when it is of <paramref name="kind"/>.</summary>
    public LayoutEntry? Next(EntryKind kind)
    {
        var top = Top;
        if (top.Cursor < top.Children.Count)
        {
            var entry = top.Children[top.Cursor];
            if (entry.Kind == kind)
            {
                top.Cursor++;
                entry.Cursor = 0;
                return entry;
            }
        }

        LayoutStale = true;
        return null;
    }

    /// <summary>The rectangle of the entry fetched last in the innermost group.</summary>
    public Rect LastRect()
    {
        var top = Top;
        return IsLayout || top.Cursor == 0 || top.Cursor > top.Children.Count ? Gui.PlaceholderRect : top.Children[top.Cursor - 1].Rect;
    }

    /// <summary>Opens a clip and translation: children's (0, 0) lands on <paramref name="origin"/> (screen pixels).</summary>
    public void PushFrame(Vector2 origin, Rect screenClip)
    {
        var clip = Intersect(CurrentFrame.Clip, screenClip);
        var drawClip = IsRepaint && Renderer != null;
        if (drawClip)
        {
            Renderer!.PushClip(screenClip);
        }

        _frames.Add(new Frame(origin, clip, drawClip));
    }

    public bool PopFrame()
    {
        if (_frames.Count <= 1)
        {
            return false;
        }

        var frame = _frames[^1];
        _frames.RemoveAt(_frames.Count - 1);
        if (frame.DrawClip)
        {
            Renderer?.PopClip();
        }

        return true;
    }

    public Rect ToScreen(Rect local)
    {
        var origin = CurrentFrame.Origin;
        return new Rect(local.X + origin.X, local.Y + origin.Y, local.Width, local.Height);
    }

    /// <summary>Whether the pointer is on <paramref name="screen"/> and inside the visible part of the open views.</summary>
    public bool PointerOn(Rect screen)
    {
        var mouse = Event.MousePosition;
        return screen.Contains(mouse.X, mouse.Y) && CurrentFrame.Clip.Contains(mouse.X, mouse.Y);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.XMax, b.XMax);
        var bottom = Math.Min(a.YMax, b.YMax);
        return new Rect(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    /// <summary>A translation and clip opened by an area or a scroll view.</summary>
    internal readonly record struct Frame(Vector2 Origin, Rect Clip, bool DrawClip);
}
