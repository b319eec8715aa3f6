/*
 * Kills a downloading child process again and again and checks the writable folder after each run.
 * The test serves 30 files at a limited speed, writes their records to a JSON table and starts
 * DownloadChild through RunChild 20 times, each time in the folder as the last run left it.
 * CheckFinalFiles then verifies the files under final names and the saved table. A last run
 * without a kill has to finish the batch and list the whole table.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Corvel.Server;
using CorvelMain;
using Newtonsoft.Json;

namespace Corvel.Launcher.Tests.Download;

public sealed class DownloadCrashTests : DownloadTestBase
{
    private const int FileCount = 30;
    private const int Kills = 20;

    [Fact]
    public void BatchKilledAtRandomMomentsNeverLeavesAPartialOrUnlistedFile()
    {
        // The ".temp" in the writable folder's own name checks that only the trailing suffix is ever stripped.
        var writable = Directory.CreateTempSubdirectory("corvel-crash-writable.temp-").FullName;
        try
        {
            // The fixed seed repeats the same sizes and delays on each run, though the point a
            // transfer has reached at the kill still depends on timing.
            var random = new Random(20240601);
            var table = new OrderedDictionary<string, VersionFileEntity>(StringComparer.Ordinal);
            for (var i = 0; i < FileCount; i++)
            {
                var name = $"crash/{i % 3}/f{i}.ab";
                // Next excludes its upper bound, so sizes go from 1 MiB to one byte under 4 MiB.
                // On average 30 files make 75 MiB, or 12.5 seconds at 6 MiB/s, while 20 delays
                // averaging about 0.6 seconds add up to much the same.
                var (record, _) = AddFile(name, random.Next(1 << 20, 4 << 20), seed: i);
                table[name] = record;
            }

            // The table lies beside the writable folder, so that the folder holds only what the
            // child puts there.
            var tablePath = Path.Combine(writable, "..", Path.GetFileName(writable) + "-table.json");
            File.WriteAllText(tablePath, JsonConvert.SerializeObject(table));

            // About 6 MiB/s over three transfers: the batch outlasts most of the kills, so they land inside it.
            Server.Faults.SetAll(new FaultRule { BytesPerSecond = 2 << 20 });
            var interrupted = 0;
            for (var kill = 0; kill < Kills; kill++)
            {
                var (exit, output) = RunChild(writable, tablePath, killAfter: TimeSpan.FromMilliseconds(random.Next(50, 1200)));
                // A killed child ends with a nonzero code. Code 0 is accepted only together with
                // the done line.
                Assert.True(exit != 0 || output.Contains(DownloadChild.DoneLine), output);
                interrupted += output.Contains(DownloadChild.DoneLine) ? 0 : 1;
                CheckFinalFiles(writable, table, complete: false);
            }

            // Guards the test itself: if most children finished before their kill, the checks
            // would say little about interruption. At least 10 of the 20 must be cut short.
            Assert.True(interrupted >= Kills / 2, $"only {interrupted} of {Kills} runs were cut short");

            var (cleanExit, cleanOutput) = RunChild(writable, tablePath, killAfter: null);
            Assert.True(cleanExit == 0, cleanOutput);
            CheckFinalFiles(writable, table, complete: true);
            File.Delete(tablePath);
        }
        finally
        {
            Directory.Delete(writable, recursive: true);
        }
    }

    /// <summary>Every listed file and every file under a final name has its record's digest; a complete run lists them all.</summary>
    private static void CheckFinalFiles(string writable, OrderedDictionary<string, VersionFileEntity> table, bool complete)
    {
        // An early kill can come before the table was first saved, and then the list counts as
        // empty.
        var tableFile = Path.Combine(writable, MainConstDefine.VersionFileName);
        var listed = File.Exists(tableFile)
            ? DownloadChild.ReadTable(File.ReadAllText(tableFile)) ?? []
            : new OrderedDictionary<string, VersionFileEntity>();
        foreach (var (name, record) in table)
        {
            var path = Path.Combine(writable, name);
            // A file that is present but not listed is accepted after a kill, which can fall
            // between the rename and the saving of the table. Its content must be whole all the
            // same.
            if (File.Exists(path))
            {
                Assert.Equal(record.MD5, Digest(path));
            }

            if (listed.TryGetValue(name, out var entry))
            {
                Assert.Equal(record.MD5, entry.MD5);
                Assert.True(File.Exists(path), name + " is listed but missing");
            }
        }

        // The reverse direction: the saved table must not hold names that the server table lacks.
        Assert.All(listed.Keys, k => Assert.True(table.ContainsKey(k)));
        if (complete)
        {
            Assert.Equal(table.Keys.Order(), listed.Keys.Order());
            // Resume entries may outlive a kill after the rename; without a temporary file they are never used.
            Assert.Empty(Directory.GetFiles(writable, "*.temp", SearchOption.AllDirectories));
        }
    }

    /// <summary>
    /// Waits for the child's ready line, then kills it after killAfter unless it has ended by
    /// itself, or lets it finish when killAfter is null. The result joins both output streams in
    /// one text.
    /// </summary>
    private (int Exit, string Output) RunChild(string writable, string tablePath, TimeSpan? killAfter)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { typeof(DownloadChild).Assembly.Location, DownloadChild.Mode, writable, Server.BaseUrl, Version, tablePath })
        {
            start.ArgumentList.Add(arg);
        }

        var output = new System.Text.StringBuilder();
        using var ready = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            // The handlers of the two streams can run at the same time on pool threads, and
            // StringBuilder is not thread-safe.
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            // Data is null at the end of the stream, which must not count as the ready line.
            if (e.Data?.StartsWith(DownloadChild.ReadyLine, StringComparison.Ordinal) == true)
            {
                ready.Set();
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        child.Start();
        // Both streams are read in the background, since a child blocks when it writes to a full
        // pipe that is not being read.
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the child did not start: " + output);
            if (killAfter is { } delay)
            {
                // The kill moment is part of the test's seeded plan; the child runs on meanwhile.
                child.WaitForExit(delay);
                if (!child.HasExited)
                {
                    child.Kill();
                }
            }

            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "the child did not end");
            // The overload with a time limit can return before the last output lines were handled.
            // This one waits for the end of both streams, so the done line is not missed.
            child.WaitForExit();
            lock (output)
            {
                return (child.ExitCode, output.ToString());
            }
        }
        finally
        {
            // The child is still alive here when an assertion above failed, and it must not go on
            // writing in a folder that the test is about to delete.
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }

    private static string Digest(string path)
    {
        using var file = File.OpenRead(path);
        // Gives upper-case hex, and the callers compare it exactly, so the records must use the
        // same form.
        return Convert.ToHexString(MD5.HashData(file));
    }
}
