using System.Diagnostics;

namespace Corvel.Player.Tests;

/// <summary>Runs the built player as a child process, the way a user or CI starts it.</summary>
public static class PlayerProcess
{
    /// <summary>The player next to the tests: the build copies it here with its scenes and packaged folder.</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, "Corvel.Player.dll");

    /// <summary>The drawing check scene next to the player.</summary>
    public static string SmokeScene => Path.Combine(AppContext.BaseDirectory, "scenes", "smoke.scene.json");

    public static Task<(int ExitCode, string Output, string Errors)> RunAsync(params string[] args) => RunAsync(null, args);

    /// <summary>Runs the player with the environment changed by <paramref name="environment"/> (a null value removes a variable).</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> RunAsync(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }

        start.ArgumentList.Add(Program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the player did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the player did not quit within 60 s");
        }

        return (process.ExitCode, await output, await errors);
    }
}

/// <summary>A fact that needs a display; skipped with a reason when DISPLAY is unset.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display: DISPLAY is unset (CI runs the tests under xvfb-run)";
        }
    }

    /// <summary>Whether the test looks at drawn CJK text, so that it is skipped too without a CJK font.</summary>
    public bool NeedsCjkFont
    {
        get => field;
        set
        {
            field = value;
            Skip ??= value ? CjkFont.MissingReason : null;
        }
    }
}
