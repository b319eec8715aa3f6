using System.Diagnostics;
using Corvel.Server;

namespace Corvel.Player.Tests.EndToEnd;

/// <summary>First launches over a network that drops, fails and spoils answers, and a launch killed mid-download.</summary>
public sealed class RoughRoadTests
{
    private const string Art = "game/download/demo/art.assetbundle";
    private const string Sounds = "game/download/demo/sounds.assetbundle";
    private const string Hotfix = "game/download/hotfix.assetbundle";
    private const string Bonus = "game/extra/bonus.assetbundle";

    private static readonly string[] FirstPackage = [Art, "game/download/demo/level.assetbundle", Sounds, Hotfix];

    [Fact]
    public async Task AFirstLaunchOverDroppedFailedAndSpoiltAnswersResumesRetriesAndStillHandsOver()
    {
        await using var server = await DemoServer.StartAsync();
        using var data = new TempFolder();
        var table = DemoServer.Table();

        // Every first-package file loses its connection halfway through its first answer; the code
        // module's first half is also spoilt, so its resumed copy fails the digest and starts afresh.
        var dropAt = FirstPackage.ToDictionary(n => n, n => (long)table[n].Size / 2);
        foreach (var name in FirstPackage)
        {
            server.Server.Faults.Set(DemoServer.ContentPath(name), new FaultRule { Times = 1, DropAfterBytes = dropAt[name], CorruptBytes = name == Hotfix });
        }

        server.Server.Faults.Set(DemoServer.ContentPath(Bonus), new FaultRule { Times = 2, FailStatus = 500 });

        var report = await LaunchReport.RunAsync("--version-service", server.Url, "--data", data.Path);

        var requests = FirstPackage.Append(Bonus).ToDictionary(n => n, server.RequestsOf);
        var seen = string.Join("\n", requests.Values.SelectMany(r => r));
        Assert.Contains(report.EntryComponents ?? [], c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        Assert.DoesNotContain(report.Logs, l => l.Type == "Exception" || l.Text.StartsWith("下载失败", StringComparison.Ordinal));

        // A dropped answer is resumed right after its last byte, the bytes that came after the last frame's poll included.
        foreach (var name in FirstPackage)
        {
            Assert.True(requests[name][0] is { Range: null, Aborted: true }, seen);
            Assert.True(requests[name][1] is { Status: 206 } && requests[name][1].Range == $"bytes={dropAt[name]}-", $"{name}\n{seen}");
        }

        // The spoilt code module: dropped, resumed, refused by its digest, then fetched whole; the bonus after two failures.
        Assert.Equal(new[] { null, requests[Hotfix][1].Range, null }, requests[Hotfix].Select(r => r.Range));
        Assert.Equal([500, 500, 206], requests[Bonus].Select(r => r.Status));
        Assert.All(FirstPackage.Where(n => n != Hotfix), name => Assert.Equal(2, requests[name].Length));

        WritableArea.AssertFinished(data.Path);
    }

    [Fact]
    public async Task ALaunchKilledMidDownloadLeavesNothingPartialAndTheNextLaunchResumesIt()
    {
        await using var server = await DemoServer.StartAsync();
        using var data = new TempFolder();
        var table = DemoServer.Table();

        // The two large files take about three seconds each; the kill comes halfway, after a scheduled save of the preferences most likely.
        foreach (var name in new[] { Art, Sounds })
        {
            server.Server.Faults.Set(DemoServer.ContentPath(name), new FaultRule { BytesPerSecond = (long)table[name].Size / 3 });
        }

        var (process, output, errors) = LaunchReport.Start("--version-service", server.Url, "--data", data.Path);
        using (process)
        {
            var clock = Stopwatch.StartNew();
            while (!server.RequestsOf(Art).Any(r => r.BytesSent >= (long)table[Art].Size / 2) && !process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(15))
            {
                await Task.Delay(20);
            }

            if (process.HasExited)
            {
                Assert.Fail($"the launch ended before the kill\n{await output}\n{await errors}");
            }

            Assert.True(server.RequestsOf(Art).Any(r => r.BytesSent > 0), "no byte of the large file went out within 15 s");
            process.Kill(entireProcessTree: true);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await process.WaitForExitAsync(timeout.Token);
        }

        // What the kill left: whatever has a final name is whole and listed only if whole; the large file is not finished.
        var kept = WritableArea.TableNames(data.Path);
        var finals = WritableArea.FinalFiles(data.Path);
        Assert.All(finals, name => Assert.Equal(table[name].MD5, WritableArea.Digest(data.Path, name), ignoreCase: true));
        Assert.Subset(finals.ToHashSet(), kept.ToHashSet());
        Assert.DoesNotContain(Art, finals);
        var entries = WritableArea.SavedPreferences(data.Path);
        var interrupted = FirstPackage.Except(kept).ToDictionary(n => n, n => ExpectedRange(n, WritableArea.TempLength(data.Path, n), entries, table));

        server.Server.Faults.Clear();
        server.Server.Requests.Clear();
        var report = await LaunchReport.RunAsync("--version-service", server.Url, "--data", data.Path);

        // A saved resume entry continues the temporary file where it stopped; without one the file comes whole.
        var seen = string.Join("\n", server.Server.Requests.Snapshot());
        Assert.Contains(report.EntryComponents ?? [], c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        Assert.All(kept, name => Assert.Empty(server.RequestsOf(name)));
        Assert.All(interrupted, pair => Assert.True(server.RequestsOf(pair.Key) is [var only] && only.Range == pair.Value, $"{pair.Key} expected range {pair.Value ?? "none"}\n{seen}"));
        WritableArea.AssertFinished(data.Path);
    }

    /// <summary>The Range a launch asks with for an unfinished file: from the temporary file's end when its saved entry names the record's digest.</summary>
    private static string? ExpectedRange(string name, long? tempLength, Dictionary<string, string> entries, OrderedDictionary<string, CorvelMain.VersionFileEntity> table) =>
        tempLength is long length && entries.TryGetValue(name, out var digest) && string.Equals(digest, table[name].MD5, StringComparison.OrdinalIgnoreCase)
            ? $"bytes={length}-"
            : null;
}
