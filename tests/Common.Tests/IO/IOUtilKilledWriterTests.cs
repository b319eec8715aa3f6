/*
 * Runs a child process that keeps writing to one target file, kills it partway, and checks that
 * the target still holds one of two complete texts. The test seeds the target, starts a new child
 * for each run, counts its "wrote " lines and then kills it. What the child leaves on disk is read
 * after it has exited.
 */
using System.Diagnostics;
using Corvel.Common.Tests.Support;

namespace Corvel.Common.Tests.IO;

public class IOUtilKilledWriterTests
{
    /// <summary>
    /// The run number also sets the wait: run 0 kills after 1 reported write, run 4 after 5.
    /// </summary>
    private const int Runs = 5;

    [Fact]
    public async Task KilledWriterLeavesEitherTheOldOrTheNewText()
    {
        using var folder = new TempFolder();
        var target = folder.File("VersionFile.bytes");
        // The texts differ in tag and length, so a truncated or mixed file equals neither of them.
        var first = MakeText("first", 120_000);
        var second = MakeText("second-and-shorter", 60_000);
        File.WriteAllText(folder.File("first.src"), first);
        File.WriteAllText(folder.File("second.src"), second);
        IOUtil.CreateTextFile(target, first);
        var killedMidWrite = 0;

        for (var run = 0; run < Runs; run++)
        {
            using var child = StartWriter(target, folder.File("first.src"), folder.File("second.src"));
            try
            {
                // Kill after a different number of finished writes each run, so the kill lands at varied points.
                for (var seen = 0; seen <= run;)
                {
                    var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                    if (line == null)
                    {
                        Assert.Fail("writer ended early: " + await child.StandardError.ReadToEndAsync());
                    }

                    if (line.StartsWith("wrote ", StringComparison.Ordinal))
                    {
                        seen++;
                    }
                }
            }
            finally
            {
                // Sits in the finally block so that a timeout or failed assertion leaves no child
                // running. Kill returns before the process is gone, hence the wait before the
                // files are examined.
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            }

            // A leftover ".writing" file shows that the kill came before a write had finished.
            if (File.Exists(target + ".writing"))
            {
                killedMidWrite++;
            }

            var text = File.ReadAllText(target);
            Assert.True(text == first || text == second, $"run {run}: torn file of {text.Length} characters");
        }

        Assert.True(killedMidWrite > 0, "no kill landed during a write, so the test proved nothing");
    }

    private static Process StartWriter(string target, string firstSource, string secondSource)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child is this test assembly run by the dotnet host, with the command as its first
        // argument.
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        info.ArgumentList.Add(TextFileWriterChild.Command);
        info.ArgumentList.Add(target);
        info.ArgumentList.Add(firstSource);
        info.ArgumentList.Add(secondSource);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the writer");
    }

    private static string MakeText(string tag, int lines) =>
        string.Concat(Enumerable.Range(0, lines).Select(i => $"{tag} line {i} 版本\n"));
}
