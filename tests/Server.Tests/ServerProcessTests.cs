/*
 * Runs Corvel.Server.dll under the dotnet host and checks its exit code and both output streams.
 * Each test hands RunAsync one space-separated string; RunAsync fills in {root}, starts the
 * process and returns once it has ended. Only command lines that make the server end by itself fit
 * here, since one that kept serving would run into the 30-second limit. xUnit creates a new
 * instance for each case, so each has its own content folder, deleted by Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Corvel.Server.Tests;

/// <summary>The server's program run as a child process, as a user starts it.</summary>
public sealed class ServerProcessTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Help wins over errors the same line would otherwise give: "--urls -h" is not reported as a
    /// missing value, nor "--content {root} --help" as lacking --urls.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--content {root} --help")]
    [InlineData("--urls -h")]
    public async Task HelpPrintsTheUsageAndExitsWithZero(string args)
    {
        var (code, output, error) = await RunAsync(args);

        Assert.Equal(0, code);
        Assert.Contains("<version>/Android/VersionFile.bytes", output);
        Assert.Empty(error);
    }

    [Theory]
    [InlineData("--content {root} --urls garbage", "Invalid url")]
    [InlineData("--content {root} --urls http://127.0.0.1:99999", "port")]
    [InlineData("--content {root} --urls ftp://127.0.0.1:1", "scheme")]
    [InlineData("--content {root} --urls http://127.0.0.1:{busy}", "address already in use")]
    [InlineData("--content {root} --urls http://192.0.2.1:8080", "cannot serve at \"http://192.0.2.1:8080\"")] // an address this machine does not have
    [InlineData("--content {root} --urls http://[::2]:8080", "cannot serve at \"http://[::2]:8080\"")]
    public async Task AServerThatCannotStartSaysWhyInOneLineAndExitsWithTwo(string args, string expected)
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends,
        // so the address in the {busy} row is taken while the server tries to bind.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();

        var (code, output, error) = await RunAsync(args.Replace("{busy}", ((IPEndPoint)busy.LocalEndpoint).Port.ToString(), StringComparison.Ordinal));

        Assert.Equal(2, code);
        Assert.Empty(output);
        // Trimming removes the final line break, so a single entry means a one-line message,
        // without the --help hint that follows a command-line error.
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith("error: ", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public async Task NoArgumentsPrintTheUsageAndExitWithTwo()
    {
        // RunAsync drops empty entries, so the empty string starts the server with no arguments
        // rather than with one empty argument.
        var (code, output, error) = await RunAsync("");

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.StartsWith("Usage:", error);
    }

    [Theory]
    [InlineData("--verbose yes", "unknown option --verbose")]
    [InlineData("--content {root} --urls http://127.0.0.1:0 --verbose", "unknown option --verbose")]
    [InlineData("--content {root} --urls http://127.0.0.1:0 --urls http://127.0.0.1:0", "--urls is given twice")]
    [InlineData("--content {root} --urls", "missing value for --urls")]
    [InlineData("--content {root}/missing --urls http://127.0.0.1:0", "content folder not found: ")]
    public async Task ACommandLineItCannotUseIsOneErrorLineAndExitsWithTwo(string args, string expected)
    {
        var (code, output, error) = await RunAsync(args);

        Assert.Equal(2, code);
        Assert.Empty(output);
        var lines = error.TrimEnd().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("error: " + expected, lines[0]);
        Assert.Equal("Run with --help for the usage.", lines[1]);
        // The folder starts empty and this test adds nothing to it, so any entry found would have
        // come from the refused run.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_content.Root));
    }

    private async Task<(int Code, string Output, string Error)> RunAsync(string args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Corvel.Server.dll"));
        foreach (var arg in args.Replace("{root}", _content.Root, StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        // Both reads start before the wait, because a child that fills a redirected pipe nobody
        // reads would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killed before throwing, so a server that kept running does not outlive the test and
            // hold its port or content folder.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the server did not exit within 30 s");
        }
        return (process.ExitCode, await output, await error);
    }
}
