using System.Diagnostics;
using System.Text.Json;

namespace Corvel.Player.Tests.EndToEnd;

/// <summary>What one child launch left behind: its scene's roots, the entry object's components, the registered metadata, the logs.</summary>
public sealed record LaunchReport(
    string? Failure,
    string[] Roots,
    LaunchReport.Component[]? EntryComponents,
    string[] Metadata,
    string[] Modules,
    string AssetVersion,
    bool HotfixKept,
    long PeakResident,
    LaunchReport.Line[] Logs)
{
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    public sealed record Component(string Type, bool FromModule);

    public sealed record Line(string Type, string Text);

    public bool Logged(string type, string text) => Logs.Any(l => l.Type == type && l.Text == text);

    /// <summary>Runs one launch in a child process with the player's options and reads its report.</summary>
    public static Task<LaunchReport> RunAsync(params string[] args) => RunAsync(new Dictionary<string, string>(), args);

    /// <summary>Runs one launch in a child process with these environment variables set and reads its report.</summary>
    public static async Task<LaunchReport> RunAsync(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var (process, output, errors) = Start(environment, args);
        using var child = process;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the launch did not end within 90 s");
        }

        var text = await output;
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith(LaunchChild.ReportPrefix, StringComparison.Ordinal));
        Assert.True(process.ExitCode == 0 && line != null, $"exit {process.ExitCode}\n{text}\n{await errors}");
        return JsonSerializer.Deserialize<LaunchReport>(line[LaunchChild.ReportPrefix.Length..], Options)!;
    }

    /// <summary>Starts one launch in a child process and drains its output in the background; the caller waits for it or kills it.</summary>
    public static (Process Process, Task<string> Output, Task<string> Errors) Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    private static (Process Process, Task<string> Output, Task<string> Errors) Start(IReadOnlyDictionary<string, string> environment, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.Tests.dll"));
        start.ArgumentList.Add(LaunchChild.Mode);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the child did not start");
        return (process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
    }
}
