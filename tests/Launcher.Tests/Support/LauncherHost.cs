using System.Diagnostics;
using System.Reflection;
using Corvel.Engine.Hosting;
using Corvel.Engine.Scene;
using CorvelMain;

namespace Corvel.Launcher.Tests.Support;

/// <summary>A headless engine loop with a start-up component and a download manager published as the launcher's.</summary>
internal sealed class LauncherHost : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly SynchronizationContext? _context;

    public LauncherHost(bool withEntry = true)
    {
        Loop = EngineLoop.StartHeadless();
        _context = SynchronizationContext.Current;
        Entry = withEntry ? new SceneObject("Main").AddComponent<MainEntry>() : null;
        if (Entry != null)
        {
            // Disabled, the component hosts routines but does not run its own launch at the first frame.
            Entry.Enabled = false;
        }

        Publish(nameof(MainEntry.Instance), Entry);
        Publish(nameof(MainEntry.Download), withEntry ? new DownloadManager() : null);
    }

    public EngineLoop Loop { get; }

    public MainEntry? Entry { get; }

    /// <summary>Makes the loop's context current again; the test runner installs its own around each test method.</summary>
    public void Enter() => SynchronizationContext.SetSynchronizationContext(_context);

    /// <summary>Runs frames until the condition holds, bounded in frames and time.</summary>
    public bool RunUntil(Func<bool> condition)
    {
        Enter();
        var clock = Stopwatch.StartNew();
        return Loop.RunUntil(() => condition() || clock.Elapsed > Patience, 50_000_000) && condition();
    }

    /// <summary>Runs frames until the task is done; awaiting the returned task then continues at once.</summary>
    public async Task<T> Complete<T>(Task<T> task)
    {
        Assert.True(RunUntil(() => task.IsCompleted), "the task did not complete in time");
        return await task;
    }

    /// <summary>Runs frames until the task is done; awaiting the returned task then continues at once.</summary>
    public async Task Complete(Task task)
    {
        Assert.True(RunUntil(() => task.IsCompleted), "the task did not complete in time");
        await task;
    }

    public void Dispose()
    {
        Publish(nameof(MainEntry.Instance), null);
        Publish(nameof(MainEntry.Download), null);
        Loop.Dispose();
    }

    // Only the start-up component sets these; the tests stand in for its creation and first frame.
    private static void Publish(string property, object? value) =>
        typeof(MainEntry).GetProperty(property, BindingFlags.Public | BindingFlags.Static)!.SetValue(null, value);
}
