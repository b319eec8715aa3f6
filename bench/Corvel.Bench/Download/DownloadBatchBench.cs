using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Corvel.Engine.Storage;
using Corvel.Server;
using CorvelMain;
using Folders = Corvel.Engine.Storage.Storage;

namespace Corvel.Bench.Download;

/// <summary>A download batch from the local content server against curl fetching the same URLs three at a time, then flushing them to disk (Ratio column).</summary>
/// <remarks>
/// Peak memory is the resident high-water mark of the run: this process (server included) for the batch,
/// curl's own for curl. A shape ending in "@60fps" polls the batch once a frame at a steady 60 frames a
/// second, as the player does, and reports the frames each file cost one routine.
/// </remarks>
[Config(typeof(DownloadConfig))]
[MemoryDiagnoser]
public class DownloadBatchBench
{
    private const string Version = "1.0.0";
    private const string Paced = "@60fps";
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);
    private static ContentServer? s_server;
    private static string s_root = "";

    private readonly List<string> _names = [];
    private string _curlFolder = "";
    /// <summary>
    /// In bytes. Each run overwrites it, so Cleanup reports the last run and not the highest one.
    /// </summary>
    private long _peak;
    private long _frames;

    /// <summary>The batch: file count and size, and whether it is polled once a frame.</summary>
    [Params("200x1MiB", "4x64MiB", "4x256MiB", "600x16KiB@60fps")]
    public string Batch { get; set; } = "200x1MiB";

    [GlobalSetup]
    public void Setup()
    {
        // Setup runs again for other benchmarks and Batch values. The static server is kept, and a
        // later call only adds files below the content folder it already serves.
        if (s_server == null)
        {
            s_root = Directory.CreateTempSubdirectory("corvel-bench-download-").FullName;
            Folders.WritableFolder = Path.Combine(s_root, "writable");
            Directory.CreateDirectory(Folders.WritableFolder);
            Directory.CreateDirectory(Path.Combine(s_root, "content"));
            s_server = ContentServer.StartAsync(new ContentServerOptions { ContentRoot = Path.Combine(s_root, "content"), Edition = Version, RecordRequests = false })
                .GetAwaiter().GetResult();
            ChannelModel.Instance.CurrChannelConfig.SourceUrl = s_server.BaseUrl;
            ChannelModel.Instance.CurrChannelConfig.SourceVersion = Version;
        }

        // The pacing suffix goes first, so "600x16KiB@60fps" gives 600 files of 16 << 10 = 16384
        // bytes and "4x256MiB" gives 4 files of 256 << 20 = 268435456 bytes. The size is an int,
        // so a single file has to stay below 2 GiB.
        var parts = Batch.Replace(Paced, "").Split('x');
        var count = int.Parse(parts[0]);
        var size = parts[1].EndsWith("KiB") ? int.Parse(parts[1].Replace("KiB", "")) << 10 : int.Parse(parts[1].Replace("MiB", "")) << 20;
        // Written piece by piece: a whole 256 MiB body in memory here would stay in the resident set it measures.
        var piece = new byte[Math.Min(size, 1 << 20)];
        for (var i = 0; i < count; i++)
        {
            var name = $"{Folder}/f{i}.ab";
            // Seeding with the file index gives f0, f1 and so on different contents that are the
            // same again in every setup.
            var random = new Random(i);
            var path = Path.Combine(s_root, "content", Version, "Android", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using (var file = File.Create(path))
            {
                // The size must be a whole multiple of the piece, or the last write would run past
                // it. A 16 KiB file is one piece, and a size in MiB is that many pieces of 1 MiB.
                for (var written = 0; written < size; written += piece.Length)
                {
                    random.NextBytes(piece);
                    file.Write(piece);
                    hash.AppendData(piece);
                }
            }

            // The indexer replaces an entry left by an earlier setup of the same Batch, where Add
            // would throw on the duplicate key. The hash was fed during writing, so the file isn't
            // read back.
            VersionCDNModel.Instance.VersionDic[name] = new VersionFileEntity
            {
                AssetBundleName = name,
                MD5 = Convert.ToHexString(hash.GetHashAndReset()),
                Size = (ulong)size,
            };
            _names.Add(name);
        }

        _curlFolder = Path.Combine(s_root, "curl-" + Folder);
    }

    /// <summary>
    /// The batch name without the pacing suffix. It is the first part of each file name, so
    /// content, downloads and curl output of one batch sit in folders of their own that can be
    /// deleted whole.
    /// </summary>
    private string Folder => Batch.Replace(Paced, "");

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Batch}: peak resident memory of the last run {_peak >> 20} MiB");
        if (_frames > 0)
        {
            // No more routines can be busy than there are files. With 5 routines, 300 frames for
            // 600 files come to 300 * 5 / 600 = 2.50 frames per file per routine.
            var routines = Math.Min(DownloadSettings.Current.DownloadRoutineCount, _names.Count);
            Console.WriteLine($"// {Batch}: {_frames} frames in the last run, {(double)_frames * routines / _names.Count:0.00} frames per file per routine");
        }

        // This also recreates the curl folder, so the delete that follows finds it even if curl
        // never ran.
        ClearDownloads();
        Directory.Delete(_curlFolder, recursive: true);
        Directory.Delete(Path.Combine(s_root, "content", Version, "Android", Folder), recursive: true);
    }

    [IterationSetup]
    public void ClearDownloads()
    {
        // LauncherBatch returns the size of this dictionary, so entries from an earlier iteration
        // would be counted again.
        VersionLocalModel.Instance.VersionDic.Clear();
        var folder = Path.Combine(MainConstDefine.LocalAssetBundlePath, Folder);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        if (Directory.Exists(_curlFolder))
        {
            Directory.Delete(_curlFolder, recursive: true);
        }

        Directory.CreateDirectory(_curlFolder);
        // The collection comes before the reset because the mark falls only to what is resident at
        // that moment, and garbage still held would become the floor of the next reading.
        GC.Collect();
        ResetPeak();
    }

    [Benchmark]
    public int CurlParallel3() => RunCurl();

    /// <summary>curl as above, then its folder's file system flushed to disk, as the launcher's table promises before it lists a file.</summary>
    [Benchmark(Baseline = true)]
    public int CurlParallel3Synced()
    {
        var count = RunCurl();
        using var sync = Process.Start(new ProcessStartInfo("sync") { UseShellExecute = false, ArgumentList = { "-f", _curlFolder } })!;
        sync.WaitForExit();
        return sync.ExitCode == 0 ? count : throw new InvalidOperationException("sync failed with " + sync.ExitCode);
    }

    private int RunCurl()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var arg in new[] { "--silent", "--fail", "--parallel", "--parallel-max", "3", "--remote-name-all", "--output-dir", _curlFolder })
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var name in _names)
        {
            start.ArgumentList.Add(ChannelModel.Instance.CurrChannelConfig.RealSourceUrl + "/" + name);
        }

        using var curl = Process.Start(start)!;
        long peak = 0;
        while (!curl.WaitForExit(2))
        {
            peak = Math.Max(peak, ReadPeak(curl.Id));
        }

        _peak = peak;
        return curl.ExitCode == 0 ? _names.Count : throw new InvalidOperationException("curl failed with " + curl.ExitCode);
    }

    [Benchmark]
    public int LauncherBatch()
    {
        var manager = new DownloadManager();
        var done = false;
        // The manager gets its own linked list, so taking nodes off it leaves _names whole for the
        // next run. The callback is what ends the loop below.
        manager.BeginDownloadMulit(new LinkedList<string>(_names), null, () => done = true);
        var clock = Stopwatch.StartNew();
        var paced = Batch.EndsWith(Paced, StringComparison.Ordinal);
        long frames = 0;
        while (!done)
        {
            manager.OnUpdate();
            frames++;
            if (paced)
            {
                // The next frame starts on its own tick, however long this one took.
                var wait = frames * Frame - clock.Elapsed;
                // After frame 3 the target is 50 ms: at 42 ms the loop sleeps for 8 ms, and at 55
                // ms it goes straight on. Targets count from the start, so one late frame doesn't
                // push back the later ones.
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
            }

            if (clock.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException("The batch did not complete.");
            }
        }

        _frames = paced ? frames : 0;
        _peak = ReadPeak(Environment.ProcessId);
        return VersionLocalModel.Instance.VersionDic.Count;
    }

    // Writing 5 to clear_refs resets the resident high-water mark (VmHWM) of this process.
    private static void ResetPeak() => File.WriteAllText("/proc/self/clear_refs", "5");

    /// <summary>
    /// Reads the high-water mark from /proc, which needs Linux, and returns bytes: a line "VmHWM:
    /// 2048 kB" gives 2048 &lt;&lt; 10 = 2097152. The result is 0 when the process is gone or the
    /// line is missing.
    /// </summary>
    private static long ReadPeak(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim()) << 10;
                }
            }
        }
        catch (IOException)
        {
            // The process has just ended; the last reading stands.
        }

        return 0;
    }

    /// <summary>
    /// Running in this process keeps the server's memory inside the measured one. Monitoring times
    /// whole runs without a pilot stage, which suits batches this long.
    /// </summary>
    private sealed class DownloadConfig : ManualConfig
    {
        public DownloadConfig() => AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring)
            .WithWarmupCount(1)
            .WithIterationCount(5));
    }
}
