using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Corvel.Engine.Gui;
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;

namespace Corvel.Bench.Log;

/// <summary>All drawing passes of one frame of the open overlay's Logs page, the list scrolled to its middle.</summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class OverlayPassBench
{
    private ViewerBenchSetup? _setup;
    private GuiDrawer _drawer = new();

    /// <summary>Captured messages; the list lays out only the rows in view, so the cost should not follow this.</summary>
    [Params(100, 10_000, 100_000)]
    public int Messages { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _setup = new ViewerBenchSetup(1280, 800, beforeCreate: static () => Preferences.SetInt("Reporter_show", 1));
        var viewer = _setup.Viewer;
        for (var i = 0; i < Messages; i++)
        {
            var type = (i % 10) switch { 0 => LogType.Warning, 1 => LogType.Error, _ => LogType.Log };
            viewer.CaptureLog($"message {i}: download of game/download/bundle_{i % 64:D3}.assetbundle", "Game.Loader.Step()\n", type);
        }

        viewer.ScrollPosition = new Vector2(0, Messages * viewer.size.Y / 2);
        _setup.Loop.RunFrames(2);
        _drawer = new GuiDrawer();
        _drawer.Draw(_setup.Backend.Renderer);
    }

    [GlobalCleanup]
    public void Cleanup() => _setup?.Dispose();

    [Benchmark]
    public void OverlayFrame()
    {
        _setup!.Backend.HeadlessRenderer.Clear();
        _drawer.Draw(_setup.Backend.Renderer);
    }

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithWarmupCount(3)
            .WithIterationCount(10));
    }
}
