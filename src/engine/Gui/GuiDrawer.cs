using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Gui.Layout;
using Corvel.Engine.Hosting;
using Corvel.Engine.Input;
using Corvel.Engine.Logging;
using Corvel.Engine.Platform;
using Corvel.Engine.Scene;

namespace Corvel.Engine.Gui;

/// <summary>Runs the immediate-mode passes of a frame for every active, enabled <see cref="IGuiHandler"/> behaviour.</summary>
/// <remarks>
/// Pass order: layout; one pass per input event of the frame (pointer down, drag, up, then keys); repaint.
/// Handlers run in creation order in every pass. After a pass in which a control reported a change (a click, a
/// moved scroll bar) or the calls no longer matched the layout, a layout pass runs again before the next pass.
/// </remarks>
public sealed class GuiDrawer : IFrameDrawer
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly GuiContext _context = new();
    private readonly List<Behaviour> _handlers = [];
    private readonly Dictionary<IGuiHandler, LayoutCache> _caches = new(ReferenceEqualityComparer.Instance);
    private readonly List<IGuiHandler> _gone = [];
    private readonly List<(GuiEventType Type, Key Key)> _events = new(8);
    private Vector2 _lastMouse;
    private bool _hasLastMouse;
    private int _frame;

    /// <inheritdoc/>
    public int Order => 100;

    /// <summary>Passes run in the last frame, layout passes included.</summary>
    public int PassesLastFrame { get; private set; }

    /// <summary>Runs this frame's passes with the input of <see cref="InputState.Current"/> and the size of <see cref="Screen"/>.</summary>
    public void Draw(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _frame++;
        PassesLastFrame = 0;
        float width = Screen.Width;
        float height = Screen.Height;
        var input = InputState.Current;
        var mouse = new Vector2(input.MousePosition.X, height - input.MousePosition.Y);
        CollectEvents(input, mouse);
        CollectHandlers();
        if (_handlers.Count == 0)
        {
            return;
        }

        _context.BeginPass(renderer, width, height);
        Gui.Enter(_context);
        try
        {
            RunPass(GuiEventType.Layout, mouse, default);
            foreach (var (type, key) in _events)
            {
                if (_context.LayoutStale)
                {
                    RunPass(GuiEventType.Layout, mouse, default);
                }

                RunPass(type, mouse, key);
            }

            if (_context.LayoutStale)
            {
                RunPass(GuiEventType.Layout, mouse, default);
            }

            RunPass(GuiEventType.Repaint, mouse, default);
        }
        finally
        {
            _context.Event.Set(GuiEventType.Layout, mouse);
            Gui.Leave();
        }
    }

    private void CollectEvents(InputState input, Vector2 mouse)
    {
        _events.Clear();
        var moved = _hasLastMouse && mouse != _lastMouse;
        if (input.MousePressed && input.MouseReleased && input.MouseHeld)
        {
            // Released and pressed again within one frame: the old click ends before the new one starts.
            _events.Add((GuiEventType.MouseUp, default));
            _events.Add((GuiEventType.MouseDown, default));
        }
        else
        {
            if (input.MousePressed)
            {
                _events.Add((GuiEventType.MouseDown, default));
            }
            else if (input.MouseHeld && moved)
            {
                _events.Add((GuiEventType.MouseDrag, default));
            }

            if (input.MouseReleased)
            {
                _events.Add((GuiEventType.MouseUp, default));
            }
        }

        foreach (var key in AllKeys)
        {
            if (input.WasPressed(key))
            {
                _events.Add((GuiEventType.KeyDown, key));
            }
        }

        _lastMouse = mouse;
        _hasLastMouse = true;
    }

    private void CollectHandlers()
    {
        _handlers.Clear();
        var behaviours = World.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is IGuiHandler && b.CanRun)
            {
                _handlers.Add(b);
            }
        }

        if (_caches.Count > _handlers.Count)
        {
            DropGoneCaches();
        }
    }

    private void DropGoneCaches()
    {
        _gone.Clear();
        foreach (var handler in _caches.Keys)
        {
            if (handler is not Behaviour b || !_handlers.Contains(b))
            {
                _gone.Add(handler);
            }
        }

        foreach (var handler in _gone)
        {
            _caches.Remove(handler);
        }
    }

    private void RunPass(GuiEventType type, Vector2 mouse, Key key)
    {
        PassesLastFrame++;
        var layout = type == GuiEventType.Layout;
        if (layout)
        {
            _context.LayoutStale = false;
        }

        _context.BeginPass(_context.Renderer!, _context.ScreenWidth, _context.ScreenHeight);
        _context.Event.Set(type, mouse, key);
        for (var i = 0; i < _handlers.Count; i++)
        {
            var behaviour = _handlers[i];
            if (!behaviour.CanRun)
            {
                continue;
            }

            var handler = (IGuiHandler)behaviour;
            if (!_caches.TryGetValue(handler, out var cache))
            {
                if (!layout)
                {
                    continue;
                }

                cache = new LayoutCache();
                _caches.Add(handler, cache);
            }
            else if (!layout && cache.LayoutFrame != _frame)
            {
                continue;
            }

            _context.BeginHandler(cache, layout);
            try
            {
                handler.OnGui();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }

            _context.EndHandler(handler);
            if (layout)
            {
                cache.Compute(_context.ScreenWidth, _context.ScreenHeight);
                cache.LayoutFrame = _frame;
            }
        }

        if (type == GuiEventType.MouseUp)
        {
            // A release that no control took ends any press still held.
            _context.HotControl = 0;
        }
    }
}
