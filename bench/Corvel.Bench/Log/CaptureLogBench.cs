using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Corvel.Engine.Logging;

namespace Corvel.Bench.Log;

/// <summary>Capturing one log message with the file logger on: interning, sample, record, counters and the buffered file write.</summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class CaptureLogBench
{
    private const int Batch = 1000;
    private readonly string[] _texts = new string[64];
    private readonly string[] _traces = new string[8];
    private ViewerBenchSetup? _setup;

    /// <summary>Whether the messages carry colour tags to strip.</summary>
    [Params(false, true)]
    public bool Tagged { get; set; }

    /// <summary>Whether the file logger writes; without <c>Init</c> it counts the messages and drops the lines.</summary>
    [Params(true, false)]
    public bool Files { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _setup = new ViewerBenchSetup(1280, 800);
        if (!Files)
        {
            Reporter.FileLogger = new LoggerCtrl(Path.GetTempPath(), static () => DateTime.Now);
        }

        for (var i = 0; i < _texts.Length; i++)
        {
            var text = $"download of game/download/bundle_{i:D3}.assetbundle finished in {i * 7} ms";
            _texts[i] = Tagged ? $"<color=#ffcc00>{text}</color>" : text;
        }

        for (var i = 0; i < _traces.Length; i++)
        {
            _traces[i] = $"Game.Loader.Step{i}()\nCorvelMain.MainEntry.OnUpdate()\n";
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _setup?.Dispose();

    [Benchmark(OperationsPerInvoke = Batch)]
    public void CaptureLog()
    {
        var viewer = _setup!.Viewer;
        for (var i = 0; i < Batch; i++)
        {
            viewer.CaptureLog(_texts[i & 63], _traces[i & 7], (i & 3) == 0 ? LogType.Warning : LogType.Log);
        }
    }

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithWarmupCount(3)
            .WithIterationCount(10));
    }
}
