using System.Globalization;
using Corvel.Engine.Hosting;
using Corvel.Engine.Input;
using Corvel.Engine.Scene;
using Corvel.Engine.Storage;
using Corvel.Engine.Timing;

namespace Corvel.Launcher.Tests.LogViewer;

/// <summary>The log viewer's tests share process-wide state (engine loop, log subscribers, storage), so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogViewerCollection
{
    public const string Name = "Log viewer";
}

/// <summary>A settable local clock for the file logger.</summary>
public sealed class LocalClock(DateTime start)
{
    public DateTime Now { get; set; } = start;

    public Func<DateTime> Read => () => Now;
}

/// <summary>Reads the records of one log file: the text between the stamp-type prefix and each "\r\n" + line end.</summary>
public static class LogFiles
{
    public static readonly string RecordEnd = "\r\n" + Environment.NewLine;

    public static string[] Records(string path)
    {
        var text = File.ReadAllText(path);
        Assert.EndsWith(RecordEnd, text);
        return text[..^RecordEnd.Length].Split(RecordEnd);
    }

    /// <summary>The message texts of a file's records.</summary>
    public static string[] Texts(string path) => [.. Records(path).Select(r => r.Split('|', 3)[2])];

    public static string[] Files(string writableFolder)
    {
        var folder = System.IO.Path.Combine(writableFolder, "Reporter");
        return Directory.Exists(folder) ? [.. Directory.GetFiles(folder).Select(System.IO.Path.GetFileName).Order()!] : [];
    }
}

/// <summary>A headless engine loop with a viewer on an object that has a "Canvas" child; undoes every process-wide change.</summary>
public sealed class ViewerHarness : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly bool _debug = Corvel.Engine.Logging.Log.IsDebugBuild;

    public ViewerHarness(Action? beforeCreate = null, int width = 1000, int height = 800)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Reporter.ResetProcessState();
        Storage.WritableFolder = Folder.Path;
        Storage.PackagedFolder = System.IO.Path.Combine(Folder.Path, "packaged");
        CopyViewerResources(Storage.PackagedFolder);
        Preferences.Reload();
        Clock = new ManualClock(0);
        Backend = new HeadlessBackend(width, height);
        Loop = EngineLoop.Start(Backend, Clock);
        InputState.Current = new InputState();
        Logger = new LoggerCtrl(Folder.Path, LocalTime.Read);
        Reporter.FileLogger = Logger;
        beforeCreate?.Invoke();
        Object = new SceneObject("Reporter");
        var canvas = new SceneObject("Canvas");
        canvas.Transform.SetParent(Object.Transform);
        Viewer = Object.AddComponent<Reporter>();
    }

    public TempFolder Folder { get; } = new();

    public ManualClock Clock { get; }

    public LocalClock LocalTime { get; } = new(new DateTime(2024, 3, 5, 13, 7, 9, 45));

    public EngineLoop Loop { get; }

    public HeadlessBackend Backend { get; }

    public LoggerCtrl Logger { get; }

    public SceneObject Object { get; }

    public Reporter Viewer { get; }

    public InputState Input => InputState.Current;

    /// <summary>Every record written to the log files so far, in file-name order.</summary>
    public string[] WrittenTexts() => [.. LogFiles.Files(Folder.Path).SelectMany(f => LogFiles.Texts(System.IO.Path.Combine(Folder.Path, "Reporter", f)))];

    /// <summary>Runs frames until <paramref name="condition"/> holds, for at most ten seconds; work off the main thread needs real time.</summary>
    public bool RunUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Loop.RunFrames(1);
            Thread.Yield();
        }

        return condition();
    }

    /// <summary>Copies the packaged textures and skin the test build carries, so a viewer finds its skin and logs nothing about it.</summary>
    private static void CopyViewerResources(string packaged)
    {
        var source = System.IO.Path.Combine(AppContext.BaseDirectory, "packaged", "Reporter", "ReporterRes");
        var target = Directory.CreateDirectory(System.IO.Path.Combine(packaged, "Reporter", "ReporterRes")).FullName;
        foreach (var file in Directory.GetFiles(source))
        {
            File.Copy(file, System.IO.Path.Combine(target, System.IO.Path.GetFileName(file)));
        }
    }

    public void Quit()
    {
        Loop.RequestQuit();
        Loop.RunFrames(1);
    }

    public void Dispose()
    {
        Reporter.ResetProcessState();
        Reporter.FileLogger = LoggerCtrl.Instance;
        Loop.Dispose();
        InputState.Current = new InputState();
        Corvel.Engine.Logging.Log.IsDebugBuild = _debug;
        CultureInfo.CurrentCulture = _culture;
        Storage.WritableFolder = System.IO.Path.GetTempPath();
        Preferences.Reload();
        Folder.Dispose();
    }
}
