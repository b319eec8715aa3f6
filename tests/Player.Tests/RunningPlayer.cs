using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Xunit.Sdk;

namespace Corvel.Player.Tests;

/// <summary>A player child process left running: its console lines as they come, signals, and its end.</summary>
/// <remarks>Disposing kills a child that is still running.</remarks>
public sealed class RunningPlayer : IDisposable
{
    private const int Interrupt = 2;
    private const int Terminate = 15;

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly ConcurrentQueue<string> _output = new();

    private RunningPlayer(Process process)
    {
        _process = process;
        process.ErrorDataReceived += (_, e) => Add(_errors, e.Data);
        process.OutputDataReceived += (_, e) => Add(_output, e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    /// <summary>The lines written to standard error so far.</summary>
    public string[] Errors => [.. _errors];

    /// <summary>The lines written to standard output so far.</summary>
    public string[] Output => [.. _output];

    public bool HasExited => _process.HasExited;

    /// <summary>Starts the built player with <paramref name="args"/>.</summary>
    public static RunningPlayer Start(params string[] args) => Start(PlayerProcess.Program, args);

    /// <summary>Starts the assembly at <paramref name="program"/> under the host with <paramref name="args"/>.</summary>
    public static RunningPlayer Start(string program, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return new RunningPlayer(Process.Start(start) ?? throw new InvalidOperationException("the player did not start"));
    }

    /// <summary>Waits up to <paramref name="limit"/> for a line on standard error that <paramref name="match"/> accepts; fails the test when none came.</summary>
    public async Task<string> WaitForErrorLineAsync(Func<string, bool> match, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (_errors.FirstOrDefault(match) is { } line)
            {
                return line;
            }

            if (_process.HasExited)
            {
                break;
            }

            await Task.Delay(20);
        }

        Assert.Fail($"no such line within {limit.TotalSeconds} s (exited: {_process.HasExited})\n{string.Join("\n", _errors)}");
        return "";
    }

    /// <summary>Sends the termination signal, as a session manager or a plain kill does.</summary>
    public void SendTerminate() => Send(PosixSignal.SIGTERM);

    /// <summary>Sends <paramref name="signal"/> (SIGTERM, or SIGINT as Ctrl+C in a terminal does).</summary>
    public void Send(PosixSignal signal)
    {
        if (Kill(_process.Id, Number(signal)) != 0)
        {
            throw new InvalidOperationException($"kill failed with error {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>The system's number of <paramref name="signal"/>.</summary>
    internal static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGTERM => Terminate,
        PosixSignal.SIGINT => Interrupt,
        _ => throw new ArgumentOutOfRangeException(nameof(signal), signal, "only SIGTERM and SIGINT are sent"),
    };

    /// <summary>Ends the process at once, with nothing run on its side.</summary>
    public void KillNow() => _process.Kill(entireProcessTree: true);

    /// <summary>Waits up to <paramref name="limit"/> for the end; returns the exit code, with every line read.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            KillNow();
            Assert.Fail($"the player did not end within {limit.TotalSeconds} s\n{string.Join("\n", _errors)}");
        }

        // Without a timeout the wait also takes in the redirected output to its end.
        await _process.WaitForExitAsync();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                KillNow();
                _process.WaitForExit(10_000);
            }
        }
        finally
        {
            _process.Dispose();
        }
    }

    private static void Add(ConcurrentQueue<string> lines, string? line)
    {
        if (line != null)
        {
            lines.Enqueue(line);
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}

/// <summary>A row of a signal to send to a child, and whether it is sent twice back to back; skipped with a reason when this process was started with the signal ignored, since its children start so too.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SignalDataAttribute : DataAttribute
{
    private readonly PosixSignal _signal;

    public SignalDataAttribute(PosixSignal signal)
    {
        _signal = signal;
        if (IgnoredHere(signal))
        {
            // A background job of a shell without job control starts so; Ctrl+C does not reach it either.
            Skip = $"{signal} is ignored by this process and so by its children";
        }
    }

    /// <summary>Whether the signal is sent a second time right after the first.</summary>
    public bool Twice { get; set; }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[_signal, Twice]];

    private static bool IgnoredHere(PosixSignal signal)
    {
        var line = OperatingSystem.IsLinux() ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal)) : null;
        var ignored = line == null ? 0 : ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return (ignored & (1UL << (RunningPlayer.Number(signal) - 1))) != 0;
    }
}
