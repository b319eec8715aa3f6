using System.Diagnostics;
using System.Text.Json;
using Corvel.Engine.Hosting;
using Corvel.Engine.Logging;
using Corvel.Engine.Modules;
using Corvel.Engine.Scene;
using Corvel.Engine.Storage;
using Corvel.Player.Launch;
using Folders = Corvel.Engine.Storage.Storage;

namespace Corvel.Player.Tests.EndToEnd;

/// <summary>Entry point when the test assembly runs one launch as a child process: headless, then a report on stdout.</summary>
/// <remarks>The launcher caches its paths and content URL per process, so every launch gets a process of its own.</remarks>
public static class LaunchChild
{
    public const string Mode = "launch-child";

    public const string ReportPrefix = "REPORT ";

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static readonly string[] Stops = ["检查版本资源失败", "Hotifx程序集不存在", "The hot-update bundle is refused", "Cannot open asset bundle"];

    /// <summary>Leads the player options with a folder that stands in for the program folder's "settings/".</summary>
    public const string ProgramOption = "--program";

    /// <summary>Follows <see cref="ProgramOption"/>: TARGET SOURCE, copied in place once the loader has registered the metadata.</summary>
    public const string SwapOption = "--swap-after-check";

    private const string MetadataRegistered = "MainEntryLog==>补充元数据Dll加载完毕";

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] != Mode)
        {
            Console.Error.WriteLine($"usage: {Mode} [{ProgramOption} DIR] [{SwapOption} TARGET SOURCE] <player options>");
            return 2;
        }

        var program = AppContext.BaseDirectory;
        var first = 1;
        if (args.Length > 2 && args[1] == ProgramOption)
        {
            program = args[2];
            first = 3;
        }

        string? swapTarget = null, swapSource = null;
        if (args.Length > first + 2 && args[first] == SwapOption)
        {
            (swapTarget, swapSource) = (args[first + 1], args[first + 2]);
            first += 3;
        }

        var options = PlayerOptionsParser.Parse(args[first..]);
        Folders.WritableFolder = options.DataFolder ?? throw new InvalidOperationException("--data is required");
        using var folderLock = WritableFolderLock.TryAcquire(Folders.WritableFolder, out var problem);
        if (folderLock == null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        Folders.PackagedFolder = options.PackagedFolder ?? Path.Combine(AppContext.BaseDirectory, PlayerHost.PackagedFolderName);
        if (options.Release)
        {
            Log.IsDebugBuild = false;
        }

        var logs = new List<object>();
        var stopped = false;
        Log.MessageReceived += (condition, _, type) =>
        {
            // Overwritten in place, the file the open bundle reads from changes between the check and the hand-over.
            if (swapTarget != null && condition.StartsWith(MetadataRegistered, StringComparison.Ordinal))
            {
                File.WriteAllBytes(swapTarget, File.ReadAllBytes(swapSource!));
            }

            logs.Add(new { type = type.ToString(), text = condition });
            stopped |= type == LogType.Exception || Stops.Any(condition.Contains);
        };

        var launch = LaunchSetup.Load(options, program);
        using var loop = EngineLoop.StartHeadless();
        string? failure = null;
        _ = launch.BeginAsync(options.ScenePath ?? Path.Combine(AppContext.BaseDirectory, "scenes/launcher.scene.json"), message => failure = message);

        var clock = Stopwatch.StartNew();
        loop.RunUntil(() => failure != null || stopped || Ready() || clock.Elapsed > Patience, 100_000_000);

        // A few frames more: removals land at the end of a frame, and a stopped launch must stay stopped.
        loop.RunFrames(stopped ? 30 : 3);

        var scene = SceneManager.ActiveScene;
        var entry = scene.RootObjects.FirstOrDefault(o => o.Name == "GameEntry");
        var report = new
        {
            failure,
            roots = scene.RootObjects.Where(o => !o.IsDestroyed).Select(o => o.Name).ToArray(),
            entryComponents = entry?.GetComponents().Select(c => new
            {
                type = c.GetType().FullName,
                fromModule = CodeModules.LoadedModules.Contains(c.GetType().Assembly),
            }).ToArray(),
            metadata = CodeModules.RegisteredMetadata.Select(m => m.Name).ToArray(),
            modules = CodeModules.LoadedModules.Select(m => m.GetName().Name).ToArray(),
            assetVersion = Preferences.GetString("AssetVersion", "<none>"),
            hotfixKept = HotfixCtrl.Instance.hotfixAb != null,
            peakResident = Process.GetCurrentProcess().PeakWorkingSet64,
            logs,
        };
        Console.WriteLine(ReportPrefix + JsonSerializer.Serialize(report));
        return 0;
    }

    private static bool Ready() =>
        SceneManager.ActiveScene.RootObjects.Any(o => o.Name == "GameEntry" && o.GetComponents().Any(c => c.GetType().Name == "PlayField"));
}
