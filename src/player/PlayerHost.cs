using System.Runtime.InteropServices;
using Corvel.Engine.Desktop;
using Corvel.Engine.Desktop.Fonts;
using Corvel.Engine.Hosting;
using Corvel.Engine.Logging;
using Corvel.Engine.Scene;
using Corvel.Engine.Storage;
using Corvel.Player.Launch;
using Folders = Corvel.Engine.Storage.Storage;

namespace Corvel.Player;

/// <summary>Sets up folders, the window (or none) and the frame loop, runs the scene and quits.</summary>
public static class PlayerHost
{
    /// <summary>The window title.</summary>
    public const string Title = "Corvel";

    /// <summary>Frames per second the window aims at.</summary>
    public const int FrameRate = 60;

    /// <summary>The packaged folder's name next to the program.</summary>
    public const string PackagedFolderName = Folders.PackagedFolderName;

    /// <summary>The characters of the check-version screen (title, tips, quit button); a --font lacking one is warned about.</summary>
    public const string ScreenText = "CORVEL 正在检查版本 正在下载0123456789/ 正在加载资源% 退出";

    // A second signal sooner than this after the first is taken as part of it.
    private const long SignalGapMs = 1000;

    /// <summary>Runs the player; returns the process exit code (0 after a normal quit, 1 when it could not run).</summary>
    /// <remarks>Everything up to the end of the frame loop runs on the calling thread; only the servers' shutdown is awaited.</remarks>
    public static async Task<int> RunAsync(PlayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Log.EchoToConsole = true;
        if (options.Release)
        {
            Log.IsDebugBuild = false;
        }

        if (options.DataFolder != null)
        {
            Folders.WritableFolder = options.DataFolder;
        }

        // The whole command line is checked before the folder is made or locked: a mistyped run leaves no trace.
        var scenePath = options.ScenePath ?? PlayerScenes.DefaultScenePath;
        if (SceneProblem(scenePath) is { } sceneProblem)
        {
            Console.Error.WriteLine("Corvel.Player: " + sceneProblem);
            return 1;
        }

        // A given folder that is not one would leave the read-only table and bundles silently unread.
        if (options.PackagedFolder != null && PackagedProblem(options.PackagedFolder) is { } packagedProblem)
        {
            Console.Error.WriteLine("Corvel.Player: " + packagedProblem);
            return 1;
        }

        // Before anything reads or writes the folder: a second launcher in it would delete the first's
        // downloads under it and list files it never checked.
        using var folderLock = WritableFolderLock.TryAcquire(Folders.WritableFolder, out var problem);
        if (folderLock == null)
        {
            Console.Error.WriteLine("Corvel.Player: " + problem);
            return 1;
        }

        Folders.PackagedFolder = options.PackagedFolder ?? Path.Combine(AppContext.BaseDirectory, PackagedFolderName);
        LaunchSetup launch;
        try
        {
            launch = LaunchSetup.Load(options, AppContext.BaseDirectory);
        }
        catch (LaunchSetupException ex)
        {
            Console.Error.WriteLine("Corvel.Player: " + ex.Message);
            return 1;
        }

        await using (launch.ConfigureAwait(false))
        {
            return Run(options, launch, scenePath);
        }
    }

    private static string? PackagedProblem(string folder)
    {
        if (Directory.Exists(folder))
        {
            return null;
        }

        var why = File.Exists(folder) ? "it is a file, not a folder" : "it does not exist";
        return $"the packaged folder {LogText.Quote(folder)} cannot be used: {why}";
    }

    /// <summary>Why the scene file cannot be read, in the words of the scene load; null when it can.</summary>
    private static string? SceneProblem(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new SceneFileException(path, null, null, "the file cannot be read: " + ex.Message, ex).Message;
        }
    }

    private static int Run(PlayerOptions options, LaunchSetup launch, string scenePath)
    {
        IEngineBackend backend;
        try
        {
            backend = OpenBackend(options);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine("Corvel.Player: " + ex.Message);
            return 1;
        }

        using (backend)
        using (var loop = EngineLoop.Start(backend))
        {
            loop.TargetFrameRate = options.Headless ? 0 : FrameRate;
            var actions = new FrameActions(loop, backend, options).Install();
            string? failure = null;

            // With the demo servers the scene loads in a later frame, once they listen.
            _ = launch.BeginAsync(scenePath, message =>
            {
                failure = message;
                loop.RequestQuit();
            });
            if (failure == null)
            {
                using (QuitOnTermination(loop))
                {
                    loop.Run();
                }
            }

            if (failure != null)
            {
                Console.Error.WriteLine("Corvel.Player: " + failure);
                return 1;
            }

            if (options.ScreenshotPath != null && !FrameActions.TryScreenshot(backend, options.ScreenshotPath))
            {
                actions.FailedScreenshots++;
            }

            return actions.FailedScreenshots == 0 ? 0 : 1;
        }
    }

    /// <summary>Makes a termination signal or Ctrl+C quit as a closed window does, on the main thread: logs and tables are written out.</summary>
    /// <remarks>
    /// A second signal a while after the first ends the process at once, in case the quit itself hangs.
    /// Signals close together are one request: a timeout tool sends one to the child and then one to its
    /// whole group, microseconds apart.
    /// </remarks>
    private static QuitSignals QuitOnTermination(EngineLoop loop)
    {
        var main = SynchronizationContext.Current ?? throw new InvalidOperationException("The frame loop has no main-thread context.");
        var gate = new object();
        long? firstAt = null;
        void Quit(PosixSignalContext context)
        {
            // Each signal is handled on a thread of its own, so two may come here at once.
            lock (gate)
            {
                var now = Environment.TickCount64;
                if (firstAt == null)
                {
                    firstAt = now;
                    context.Cancel = true;
                    main.Post(static l => ((EngineLoop)l!).RequestQuit(), loop);
                }
                else if (now - firstAt.Value < SignalGapMs)
                {
                    context.Cancel = true;
                }
            }
        }

        return new QuitSignals(PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit), PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit));
    }

    private sealed class QuitSignals(PosixSignalRegistration terminate, PosixSignalRegistration interrupt) : IDisposable
    {
        public void Dispose()
        {
            terminate.Dispose();
            interrupt.Dispose();
        }
    }

    private static IEngineBackend OpenBackend(PlayerOptions options)
    {
        if (options.Headless)
        {
            return new HeadlessBackend(options.Width, options.Height, Folders.PackagedFolder);
        }

        return new DesktopBackend(new DesktopOptions
        {
            Title = Title,
            Width = options.Width,
            Height = options.Height,
            Resizable = true,
            TargetFrameRate = FrameRate,
            ResourceRoot = Folders.PackagedFolder,
            Fonts = new FontOptions { FontPath = options.FontPath, FontPathSetBy = "--font", RequiredText = ScreenText },
        });
    }
}
