/*
 * Runs a batch of eight files through DownloadManager against an nginx host that serves this
 * test's content folder, with one file already partly on disk. AddFile writes the files and their
 * records, and UseContent points the launcher at nginx instead of the base class's server. Pump
 * then drives frames and polls until the batch's completion callback fires.
 */
using Corvel.Engine.Storage;
using Corvel.Tests.Shared;
using CorvelMain;

namespace Corvel.Launcher.Tests.Download;

public sealed class DownloadNginxTests : DownloadTestBase
{
    [NginxFact]
    public async Task BatchRunsAgainstNginxIncludingAResume()
    {
        var names = new LinkedList<string>();
        var bytes = new Dictionary<string, byte[]>();
        for (var i = 0; i < 8; i++)
        {
            var name = Name($"nginx/f{i}.ab");
            names.AddLast(name);
            bytes[name] = AddFile(name, 50_000 + i * 7_919, seed: i).Bytes;
        }

        var resumed = names.First!.Value;
        Directory.CreateDirectory(Path.GetDirectoryName(TempPath(resumed))!);
        // A temp file is continued only when the preference under its name matches the record's
        // MD5, so both are set before the batch begins.
        File.WriteAllBytes(TempPath(resumed), bytes[resumed][..1000]);
        Preferences.SetString(resumed, VersionCDNModel.Instance.VersionDic[resumed].MD5!);
        await using var nginx = await NginxHost.StartAsync(ContentRoot);
        using var content = LauncherState.UseContent(nginx.BaseUrl, Version);
        var reports = new List<(int Done, int Need)>();
        var done = false;
        using var loop = StartLoop();
        var manager = new DownloadManager();

        manager.BeginDownloadMulit(names, (d, n, _, _) => reports.Add((d, n)), () => done = true);

        Assert.True(Pump(loop, manager.OnUpdate, () => done));
        Assert.Equal((8, 8), reports[^1]);
        Assert.All(names, n => Assert.Equal(bytes[n], File.ReadAllBytes(FinalPath(n))));
        Assert.All(names, n => Assert.True(VersionLocalModel.Instance.VersionDic.ContainsKey(n)));
        Assert.Empty(Errors);
    }
}
