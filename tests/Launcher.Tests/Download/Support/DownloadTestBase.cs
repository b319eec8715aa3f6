using System.Diagnostics;
using System.Security.Cryptography;
using Corvel.Engine.Hosting;
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;
using Corvel.Server;
using CorvelMain;

namespace Corvel.Launcher.Tests.Download;

/// <summary>A content server on 127.0.0.1 with its own folder, names of this test's own, and a log capture.</summary>
/// <remarks>Tests start a headless loop with <see cref="StartLoop"/> and drive it with <see cref="Pump"/>; nothing awaits after that.</remarks>
public abstract class DownloadTestBase : IAsyncLifetime
{
    protected const string Version = "1.0.0";
    private static int s_prefixCount;

    private readonly List<(LogType Type, string Message)> _log = [];
    private readonly List<string> _names = [];
    private IDisposable? _content;

    protected DownloadTestBase()
    {
        Settings = LauncherState.ResetSettings();
        // The ".temp" in the folder name checks that only the trailing suffix is ever stripped.
        Prefix = "t" + Interlocked.Increment(ref s_prefixCount) + ".temp-" + GetType().Name;
        ContentRoot = Directory.CreateTempSubdirectory("corvel-launcher-content-").FullName;
        LauncherState.ClearTables();
        Log.IsDebugBuild = true;
        Log.MessageReceived += OnLog;
    }

    protected ParamsSettings Settings { get; }

    /// <summary>The folder of this test's files inside the writable root, and the first segment of every name.</summary>
    protected string Prefix { get; }

    protected string ContentRoot { get; }

    protected ContentServer Server { get; private set; } = null!;

    protected IReadOnlyList<string> Errors => _log.Where(m => m.Type == LogType.Error).Select(m => m.Message).ToArray();

    protected IReadOnlyList<string> Warnings => _log.Where(m => m.Type == LogType.Warning).Select(m => m.Message).ToArray();

    protected IReadOnlyList<string> Infos => _log.Where(m => m.Type == LogType.Log).Select(m => m.Message).ToArray();

    public async Task InitializeAsync()
    {
        Server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = ContentRoot, Edition = Version });
        _content = LauncherState.UseContent(Server.BaseUrl, Version);
    }

    public async Task DisposeAsync()
    {
        Log.MessageReceived -= OnLog;
        _content?.Dispose();
        await Server.DisposeAsync();
        foreach (var name in _names)
        {
            Preferences.DeleteKey(name);
        }

        Directory.Delete(ContentRoot, recursive: true);
        var mine = Path.Combine(LauncherState.WritableRoot, Prefix);
        if (Directory.Exists(mine))
        {
            Directory.Delete(mine, recursive: true);
        }
    }

    /// <summary>A name of this test: the prefix, "/" and <paramref name="relative"/>.</summary>
    protected string Name(string relative)
    {
        var name = Prefix + "/" + relative;
        _names.Add(name);
        return name;
    }

    /// <summary>Puts a file of <paramref name="length"/> seeded bytes on the server and its record in the server's table.</summary>
    protected (VersionFileEntity Record, byte[] Bytes) AddFile(string name, int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        var path = Path.Combine(ContentRoot, Version, "Android", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        var record = new VersionFileEntity
        {
            AssetBundleName = name,
            MD5 = Convert.ToHexString(MD5.HashData(bytes)),
            Size = (ulong)length,
            IsFirstData = true,
        };
        VersionCDNModel.Instance.VersionDic[name] = record;
        return (record, bytes);
    }

    /// <summary>The server-relative path of a name, as the fault rules and the request log know it.</summary>
    protected static string ServerPath(string name) => Version + "/Android/" + name;

    protected static string FinalPath(string name) => Path.Join(LauncherState.WritableRoot, name);

    protected static string TempPath(string name) => FinalPath(name) + ".temp";

    protected static EngineLoop StartLoop() => EngineLoop.StartHeadless();

    /// <summary>Runs frames, calling <paramref name="poll"/> in each, until <paramref name="done"/> holds or 20 s pass.</summary>
    protected static bool Pump(EngineLoop loop, Action poll, Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < 10_000_000 && clock.Elapsed.TotalSeconds < seconds; frame++)
        {
            if (done())
            {
                return true;
            }

            loop.RunFrame();
            poll();
            if (frame % 64 == 63)
            {
                // Unthrottled frames would keep the server's threads from the cores on a small machine.
                Thread.Sleep(1);
            }
        }

        return done();
    }

    /// <summary>Runs frames for <paramref name="seconds"/>, for checks that nothing more happens.</summary>
    protected static void PumpFor(EngineLoop loop, Action poll, double seconds) => Pump(loop, poll, static () => false, seconds);

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (_log)
        {
            _log.Add((type, condition));
        }
    }
}
