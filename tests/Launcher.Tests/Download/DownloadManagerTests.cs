using Corvel.Engine.Logging;

namespace Corvel.Launcher.Tests.Download;

public sealed class DownloadManagerTests : DownloadTestBase
{
    [Fact]
    public void SingleDownloadOfAnUnknownNameLogsAndDoesNothing()
    {
        using var loop = StartLoop();
        var manager = new CorvelMain.DownloadManager();
        var called = false;

        manager.BeginDownloadSingle(Name("missing.ab"), (_, _, _) => called = true, _ => called = true);

        Assert.Equal("MainEntryLog==>无效资源包=>" + LogText.Quote(Prefix + "/missing.ab"), Assert.Single(Errors));
        Assert.Equal(0, manager.SingleCount);
        Assert.False(called);
    }

    [Fact]
    public void SingleDownloadReportsItsPathAndLeavesTheList()
    {
        var name = Name("single/one.ab");
        var (_, bytes) = AddFile(name, 100_000);
        Directory.CreateDirectory(Path.GetDirectoryName(FinalPath(name))!);
        // Other content already stands under the final name, so the download has to replace it and
        // not merely create it.
        File.WriteAllText(FinalPath(name), "held already");
        var updates = new List<string>();
        var completions = new List<string>();
        using var loop = StartLoop();
        var manager = new CorvelMain.DownloadManager();

        manager.BeginDownloadSingle(name, (p, _, _) => updates.Add(p), completions.Add);

        Assert.Equal(1, manager.SingleCount);
        Assert.True(Pump(loop, manager.OnUpdate, () => completions.Count > 0));
        // Polling on after the completion would reveal a second completion call.
        PumpFor(loop, manager.OnUpdate, 0.05);
        Assert.Equal([name], completions);
        Assert.NotEmpty(updates);
        Assert.All(updates, p => Assert.Equal(name, p));
        Assert.Equal(0, manager.SingleCount);
        Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
    }

    [Fact]
    public void CompletionMayStartTheNextDownloadInsideThePump()
    {
        var first = Name("chain/1.ab");
        var second = Name("chain/2.ab");
        AddFile(first, 3000, seed: 1);
        AddFile(second, 3000, seed: 2);
        var completed = new List<string>();
        using var loop = StartLoop();
        var manager = new CorvelMain.DownloadManager();

        manager.BeginDownloadSingle(first, null, p =>
        {
            completed.Add(p);
            // This runs inside the completion callback, so a batch is added while the manager is
            // still in its own update. Both counts must still end at zero.
            manager.BeginDownloadMulit(new LinkedList<string>([second]), null, () => completed.Add("batch"));
        });

        Assert.True(Pump(loop, manager.OnUpdate, () => completed.Count == 2));
        Assert.Equal([first, "batch"], completed);
        Assert.Equal((0, 0), (manager.SingleCount, manager.MulitCount));
    }
}
