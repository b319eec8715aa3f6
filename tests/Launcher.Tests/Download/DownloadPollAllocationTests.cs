/*
 * Checks that polling DownloadManager allocates nothing on the polling thread while its transfers
 * are stalled. One single download and one batch each receive 1000 of 4000 bytes from a gated
 * server and are then held open, so OnUpdate runs with live requests but no new data.
 */
using System.Security.Cryptography;
using CorvelMain;

namespace Corvel.Launcher.Tests.Download;

public sealed class DownloadPollAllocationTests : DownloadTestBase
{
    [Fact]
    public async Task PumpWithNothingNewAllocatesNothing()
    {
        await using var gated = await GatedServer.StartAsync();
        using var content = LauncherState.UseContent(gated.BaseUrl, Version);
        var sized = Gated(gated, "sized.ab", announceLength: true);
        var chunked = Gated(gated, "chunked.ab", announceLength: false);
        ulong sizedBytes = 0;
        ulong batchBytes = 0;
        using var loop = StartLoop();
        var manager = new DownloadManager();
        manager.BeginDownloadSingle(sized, (_, n, _) => sizedBytes = n);
        manager.BeginDownloadMulit(new LinkedList<string>([chunked]), (_, _, n, _) => batchBytes = n);
        gated.Release("sized.ab", 1000);
        gated.Release("chunked.ab", 1000);
        Assert.True(Pump(loop, manager.OnUpdate, () => sizedBytes == 1000 && batchBytes == 1000));
        // Warm-up polls, so that first-call costs fall outside the measurement.
        for (var i = 0; i < 100; i++)
        {
            manager.OnUpdate();
        }

        // The counter covers this thread only, so the server's threads don't disturb it. The loop
        // runs no frames here, as their allocations would be counted too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            manager.OnUpdate();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((1000UL, 1000UL), (sizedBytes, batchBytes));
        Assert.Equal(0, allocated);
    }

    private string Gated(GatedServer gated, string fileName, bool announceLength)
    {
        var name = Name(fileName);
        var body = new byte[4000];
        gated.Add(fileName, body, announceLength);
        VersionCDNModel.Instance.VersionDic[name] = new VersionFileEntity
        {
            AssetBundleName = name,
            MD5 = Convert.ToHexString(MD5.HashData(body)),
            Size = 4000,
        };
        return name;
    }
}
