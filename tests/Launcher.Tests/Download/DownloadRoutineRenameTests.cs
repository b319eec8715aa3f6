using Corvel.Server;
using CorvelMain;
using Newtonsoft.Json.Linq;

namespace Corvel.Launcher.Tests.Download;

public sealed class DownloadRoutineRenameTests : DownloadTestBase
{
    [Fact]
    public void ATemporaryFileReplacedUnderTheRoutineIsNotRenamedIntoPlace()
    {
        var name = Name("swapped.ab");
        var (record, bytes) = AddFile(name, 200_000);
        var planted = new byte[150_000];
        new Random(7).NextBytes(planted);

        // Slow enough that the swap lands while the body still arrives; the retry comes at full speed.
        Server.Faults.Set(ServerPath(name), new FaultRule { Times = 1, BytesPerSecond = 200_000 });
        var completions = 0;
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();
        routine.BeginDownload(name, record, null, (_, _) => completions++);
        Assert.True(Pump(loop, routine.OnUpdate, () => new FileInfo(TempPath(name)) is { Exists: true, Length: > 0 }));

        // Another writer's file takes the name; the routine goes on writing into the one it opened.
        File.Delete(TempPath(name));
        File.WriteAllBytes(TempPath(name), planted);
        Assert.True(Pump(loop, routine.OnUpdate, () => completions > 0));

        Assert.Equal(bytes, File.ReadAllBytes(FinalPath(name)));
        Assert.Equal([null, null], Server.Requests.For(ServerPath(name)).Select(r => r.Range));
        Assert.Contains(Infos, m => m.Contains("出错, 正在进行重试, 当前重试次数1", StringComparison.Ordinal));
        var saved = JObject.Parse(File.ReadAllText(MainConstDefine.LocalVersionFilePath));
        Assert.Equal(record.MD5, (string?)saved[name]?["MD5"]);
        Assert.False(File.Exists(TempPath(name)));
    }
}
