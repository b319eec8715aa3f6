using Corvel.Engine.Hosting;
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;
using Corvel.Engine.Timing;
using Folders = Corvel.Engine.Storage.Storage;

namespace Corvel.Engine.Tests;

/// <summary>A fresh headless loop on a manual clock, with temporary storage folders and a log recorder.</summary>
public abstract class EngineTest : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly LogCallback _record;

    protected EngineTest()
    {
        Folder = Directory.CreateTempSubdirectory("corvel-engine-").FullName;
        Folders.WritableFolder = Path.Combine(Folder, "writable");
        Folders.PackagedFolder = Path.Combine(Folder, "packaged");
        Clock = new ManualClock(100);
        Loop = EngineLoop.StartHeadless(Clock);

        // A message an earlier test wrote off the main thread would otherwise arrive in this test's first frame.
        Log.DeliverPending();
        _record = (condition, _, type) => Messages.Add((type, condition));
        Log.MessageReceived += _record;
    }

    protected string Folder { get; }

    protected ManualClock Clock { get; }

    protected EngineLoop Loop { get; }

    protected List<(LogType Type, string Text)> Messages { get; } = [];

    protected IEnumerable<string> Exceptions => Messages.Where(m => m.Type == LogType.Exception).Select(m => m.Text);

    public void Dispose()
    {
        Log.MessageReceived -= _record;
        Loop.Dispose();
        Preferences.Reload();
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
