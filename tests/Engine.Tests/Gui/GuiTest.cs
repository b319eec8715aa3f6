using System.Numerics;
using Corvel.Engine.Gui;
using Corvel.Engine.Hosting;
using Corvel.Engine.Input;
using Corvel.Engine.Logging;
using Corvel.Engine.Platform;
using Corvel.Engine.Scene;
using Corvel.Engine.Timing;

namespace Corvel.Engine.Tests.ImmediateGui;

/// <summary>A behaviour whose passes run a test's code.</summary>
public sealed class TestGui : Behaviour, IGuiHandler
{
    public Action? Draw { get; set; }

    public void OnGui() => Draw?.Invoke();
}

/// <summary>A headless loop, a screen of 800 × 600, one GUI behaviour and a drawer that the test runs frame by frame.</summary>
[Collection("Gui")]
public abstract class GuiTest : IDisposable
{
    protected const float ScreenHeight = 600;

    private readonly LogCallback _record;

    protected GuiTest()
    {
        Loop = EngineLoop.StartHeadless(new ManualClock());
        Corvel.Engine.Gui.Gui.ResetForTests();
        Screen.Width = 800;
        Screen.Height = (int)ScreenHeight;
        InputState.Current = new InputState();
        Handler = new SceneObject("gui").AddComponent<TestGui>();
        _record = (condition, _, type) => Messages.Add((type, condition));
        Log.MessageReceived += _record;
    }

    protected EngineLoop Loop { get; }

    protected TestGui Handler { get; }

    protected GuiDrawer Drawer { get; } = new();

    protected RecordingRenderer Renderer { get; } = new();

    protected List<(LogType Type, string Text)> Messages { get; } = [];

    protected static GuiEventType PassType => GuiEvent.Current.Type;

    /// <summary>A style without edges or background, text of size 10 (5 pixels per character).</summary>
    protected static GuiStyle Plain() => new() { FontSize = 10 };

    /// <summary>Runs one frame's passes with <paramref name="onGui"/> as the handler's code.</summary>
    protected void Frame(Action onGui)
    {
        Handler.Draw = onGui;
        Renderer.Clear();
        Drawer.Draw(Renderer);
        Log.DeliverPending();
        InputState.Current.ClearEdges();
    }

    /// <summary>Sets the pointer at a drawing position (top left origin), as the input reports it (bottom left origin).</summary>
    protected static void Pointer(float x, float y, bool held, bool pressed = false, bool released = false)
    {
        var input = InputState.Current;
        input.MousePosition = new Vector2(x, ScreenHeight - y);
        input.MouseHeld = held;
        input.MousePressed = pressed;
        input.MouseReleased = released;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _record;
        Loop.Dispose();
        Corvel.Engine.Gui.Gui.ResetForTests();
        InputState.Current = new InputState();
        GC.SuppressFinalize(this);
    }
}
