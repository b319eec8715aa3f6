/*
 * Builds a Reporter on a headless engine loop for the log benchmarks and tears it down again. It
 * sets process-wide state, namely the storage folders and the Reporter's statics, so only one
 * instance should be alive at a time.
 */
using Corvel.Engine.Hosting;
using Corvel.Engine.Scene;
using Corvel.Engine.Storage;

namespace Corvel.Bench.Log;

/// <summary>A viewer on a headless loop whose storage and log files live in a temporary folder.</summary>
internal sealed class ViewerBenchSetup : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvel-bench-log-").FullName;

    public ViewerBenchSetup(int width, int height, Action? beforeCreate = null)
    {
        Storage.WritableFolder = _folder;
        Storage.PackagedFolder = Path.Combine(AppContext.BaseDirectory, "packaged");
        Reporter.ResetProcessState();
        Backend = new HeadlessBackend(width, height, Storage.PackagedFolder);
        Loop = EngineLoop.Start(Backend);
        Logger = new LoggerCtrl(_folder, static () => DateTime.Now);
        Reporter.FileLogger = Logger;
        Preferences.Reload();
        // Runs after the reload, which could otherwise discard preferences set here, and before
        // the Reporter is added, so they are in place when it is created.
        beforeCreate?.Invoke();
        var host = new SceneObject("Reporter");
        new SceneObject("Canvas").Transform.SetParent(host.Transform);
        Viewer = host.AddComponent<Reporter>();
    }

    public HeadlessBackend Backend { get; }

    public EngineLoop Loop { get; }

    public LoggerCtrl Logger { get; }

    public Reporter Viewer { get; }

    public void Dispose()
    {
        Reporter.ResetProcessState();
        Reporter.FileLogger = LoggerCtrl.Instance;
        // The loop ends before its storage folder is deleted.
        Loop.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
