/*
 * Starts a process without a shell, waits up to 30 seconds and turns a timeout or non-zero exit
 * code into an exception.
 */
using System.Diagnostics;

namespace Corvel.Common.Tests.Support;

/// <summary>Runs a tool that nobody here wrote and returns its standard output.</summary>
internal static class External
{
    public static string Run(string fileName, params string[] args)
    {
        var info = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            // Passed as separate items, so arguments with spaces need no quoting.
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + fileName);
        // Both pipes are drained while the process runs; a full one would block it and cause a
        // timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(fileName + " did not finish");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{fileName} failed ({process.ExitCode}): {error.Result}");
        }

        return output.Result;
    }
}
