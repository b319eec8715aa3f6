using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Hosting;
using Corvel.Engine.Input;
using Corvel.Engine.Logging;
using Corvel.Engine.Scene;
using Corvel.Engine.Timing;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

/// <summary>A loop on a headless backend (so the drawing step runs) and a manual clock, with helpers to build UI.</summary>
public abstract class UiTest : IDisposable
{
    private readonly LogCallback _record;

    protected UiTest(int width = 800, int height = 600)
    {
        Backend = new HeadlessBackend(width, height);
        Clock = new ManualClock(10);
        Loop = EngineLoop.Start(Backend, Clock);
        InputState.Current = new InputState();
        _record = (condition, _, type) => Messages.Add((type, condition));
        Log.MessageReceived += _record;
    }

    protected HeadlessBackend Backend { get; }

    protected ManualClock Clock { get; }

    protected EngineLoop Loop { get; }

    protected List<(LogType Type, string Text)> Messages { get; } = [];

    protected IEnumerable<string> Errors => Messages.Where(m => m.Type is LogType.Exception or LogType.Error).Select(m => m.Text);

    /// <summary>What the last frame drew, without clip pushes and pops.</summary>
    protected List<DrawCommand> Drawn => [.. Backend.HeadlessRenderer.Commands.Where(c => c.Kind is not (DrawCommandKind.PushClip or DrawCommandKind.PopClip))];

    public void Dispose()
    {
        Log.MessageReceived -= _record;
        Loop.Dispose();
        InputState.Current = new InputState();
        GC.SuppressFinalize(this);
    }

    protected static SceneObject NewCanvas(string name = "Canvas")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Canvas>();
        return obj;
    }

    /// <summary>A child element with a rectangle laid out by the given anchors, pivot, position and size delta.</summary>
    protected static SceneObject NewElement(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2? pivot = null, Vector2? position = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        var rect = obj.AddComponent<RectangleTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = sizeDelta;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position ?? Vector2.Zero;
        return obj;
    }

    /// <summary>Plays a frame with the given pointer state; <paramref name="x"/> and <paramref name="y"/> are top-left screen pixels.</summary>
    protected void PointerFrame(float x, float y, bool pressed = false, bool released = false, bool held = false)
    {
        InputState.Current = new InputState
        {
            MousePosition = new Vector2(x, Backend.ScreenHeight - y),
            MousePressed = pressed,
            MouseReleased = released,
            MouseHeld = held || pressed,
        };
        Loop.RunFrame();
    }
}
