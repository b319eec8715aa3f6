using Corvel.Engine.Hosting;
using Corvel.Engine.Scene;

namespace Corvel.Engine.UI;

/// <summary>The active canvases and rectangles of the running loop, its size-change pass and its drawer.</summary>
/// <remarks>Attaches itself to the loop that is current when the first element becomes active; a new loop starts it afresh.</remarks>
internal static partial class UiSystem
{
    private static readonly List<Canvas> _canvases = [];
    private static readonly List<RectangleTransform> _rectangles = [];
    private static readonly List<RectangleTransform> _scratch = [];
    private static readonly CanvasDrawer _drawer = new();
    private static readonly Action _afterInput = AfterInput;
    private static EngineLoop? _loop;
    private static bool _drawerAdded;
    private static int _pass;

    internal static IReadOnlyList<Canvas> Canvases => _canvases;

    internal static void Add(Canvas canvas)
    {
        Attach();
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }

        if (!_drawerAdded && _loop != null)
        {
            _loop.AddDrawer(_drawer);
            _drawerAdded = true;
        }
    }

    internal static void Remove(Canvas canvas)
    {
        _canvases.Remove(canvas);
        if (_canvases.Count == 0 && _drawerAdded && _loop != null)
        {
            _loop.RemoveDrawer(_drawer);
            _drawerAdded = false;
        }
    }

    internal static void Add(RectangleTransform rectangle)
    {
        Attach();
        if (!_rectangles.Contains(rectangle))
        {
            _rectangles.Add(rectangle);
        }
    }

    internal static void Remove(RectangleTransform rectangle) => _rectangles.Remove(rectangle);

    private static void Attach()
    {
        var loop = EngineLoop.HasCurrent ? EngineLoop.Current : null;
        if (loop == null || ReferenceEquals(loop, _loop))
        {
            return;
        }

        // Elements of an earlier loop's world are gone with it.
        _canvases.Clear();
        _rectangles.Clear();
        _pressed = null;
        _drawerAdded = false;
        _loop = loop;
        loop.AddStepHook(FrameStep.AfterInput, _afterInput);
        World.SizeChangeClaimed ??= static b => b.SceneObject.GetComponent<RectangleTransform>() is { IsActiveAndEnabled: true };
    }

    private static void AfterInput()
    {
        RunSizeChanges();
        HandlePointer();
    }

    /// <summary>Calls the behaviours of each object whose rectangle, or a rectangle it is laid out in (the screen included), changed size since the last pass.</summary>
    private static void RunSizeChanges()
    {
        _pass++;
        _scratch.Clear();
        _scratch.AddRange(_rectangles);
        foreach (var rectangle in _scratch)
        {
            if (!rectangle.IsActiveAndEnabled || !Changed(rectangle))
            {
                continue;
            }

            var components = rectangle.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b && b.CanRun)
                {
                    b.CallSizeChanged();
                }
            }
        }

        _scratch.Clear();
    }

    /// <summary>Whether the rectangle or one it is laid out in changed size; each rectangle is judged once a pass.</summary>
    private static bool Changed(RectangleTransform rectangle)
    {
        if (rectangle.Pass == _pass)
        {
            return rectangle.ChangedInPass;
        }

        var parent = rectangle.ParentRectangle;
        var size = rectangle.Size;
        var parentSize = parent?.Size ?? ElementFrame.Screen.Size;
        var changed = size != rectangle.LastSize || parentSize != rectangle.LastParentSize;
        if (parent != null)
        {
            changed |= Changed(parent);
        }

        // The first pass after activation only takes the sizes as they are.
        changed &= rectangle.HasBaseline;
        rectangle.HasBaseline = true;

        rectangle.LastSize = size;
        rectangle.LastParentSize = parentSize;
        rectangle.Pass = _pass;
        rectangle.ChangedInPass = changed;
        return changed;
    }
}
