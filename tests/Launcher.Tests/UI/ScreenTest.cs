using System.Reflection;
using Corvel.Engine.Hosting;
using Corvel.Engine.Logging;
using Corvel.Engine.Scene;
using Corvel.Engine.Timing;
using Corvel.Launcher.Tests.Support;
using CorvelMain;

namespace Corvel.Launcher.Tests.UI;

/// <summary>A headless loop with a drawing step and a manual clock, for the screen and its widgets.</summary>
public abstract class ScreenTest : IDisposable
{
    private readonly LogCapture _log = new();

    protected ScreenTest(int width = 1280, int height = 720)
    {
        Backend = new HeadlessBackend(width, height);
        Clock = new ManualClock(10);
        Loop = EngineLoop.Start(Backend, Clock);
    }

    protected HeadlessBackend Backend { get; }

    protected ManualClock Clock { get; }

    protected EngineLoop Loop { get; }

    protected IEnumerable<string> Errors => _log.Messages.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Text);

    public virtual void Dispose()
    {
        Loop.Dispose();
        _log.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Makes the object of a template given as scene JSON.</summary>
    protected static SceneObject Make(string json) => SceneObject.Instantiate(ObjectTemplate.FromJson(json, "test template"));

    /// <summary>Advances the clock and plays one frame.</summary>
    protected void Frame(double seconds = 0)
    {
        Clock.Advance(seconds);
        Loop.RunFrame();
    }

    /// <summary>A start-up component that is the launcher's instance but never starts the launch.</summary>
    protected static MainEntry IdleMainEntry()
    {
        var entry = new SceneObject("MainEntry").AddComponent<MainEntry>();
        entry.Enabled = false;
        return entry;
    }

    protected static void ClearMainEntry() =>
        typeof(MainEntry).GetProperty(nameof(MainEntry.Instance), BindingFlags.Public | BindingFlags.Static)!.SetValue(null, null);
}
