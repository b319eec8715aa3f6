using Corvel.Engine.Hosting;
using Corvel.Engine.Storage;
using Corvel.Engine.Timing;
using Folders = Corvel.Engine.Storage.Storage;

namespace Corvel.Engine.Tests;

/// <summary>Entry point when the test assembly runs as a child process that a test kills.</summary>
public static class ChildProcess
{
    public const string PreferencesMode = "preferences-child";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != PreferencesMode)
        {
            Console.Error.WriteLine($"usage: {PreferencesMode} <writable folder>");
            return 2;
        }

        Folders.WritableFolder = args[1];
        var clock = new ManualClock();
        using var loop = EngineLoop.StartHeadless(clock);
        Preferences.SetString("first", "A");
        loop.RunFrame();
        Preferences.SetInt("second", 2);
        Preferences.SetString("first", "B");

        // Frames a tenth of a second apart: the change waits for the schedule, then lands.
        for (var i = 0; i < 20 && !File.ReadAllText(Preferences.FilePath).Contains("second"); i++)
        {
            clock.Advance(0.1);
            loop.RunFrame();
        }

        Console.WriteLine(FormattableString.Invariant($"saved {clock.Now:0.0}"));
        Console.Out.Flush();

        // Wait to be killed; never saves or quits on its own.
        Thread.Sleep(TimeSpan.FromSeconds(60));
        return 1;
    }
}
