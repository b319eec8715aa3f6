using Corvel.Player.Tests.EndToEnd;
using Corvel.Server;

namespace Corvel.Player.Tests;

/// <summary>The launcher scene with the demo in a window: the check-version screen while files arrive, then the game.</summary>
public sealed class LauncherWindowTests
{
    // The largest first-package file takes about six seconds: frame 90 (1.5 s or more at 60 per second) falls inside
    // the download, frame 720 (12 s or more) well after the hand-over.
    private const string SlowFile = DemoServer.Edition + "/Android/game/download/demo/art.assetbundle";

    [DisplayFact]
    public async Task TheCheckVersionScreenShowsTheDownloadAndGivesWayToTheGame()
    {
        await using var server = await DemoServer.StartAsync();
        server.Server.Faults.Set(SlowFile, new FaultRule { BytesPerSecond = 512 << 10 });
        using var temp = new TempFolder();
        var downloading = temp.File("downloading.png");
        var game = temp.File("game.png");

        var (code, _, errors) = await PlayerProcess.RunAsync(
            "--version-service", server.Url, "--size", "960x600", "--data", temp.File("data"), "--frames", "720",
            "--screenshot-at", "90:" + downloading, "--screenshot", game);

        Assert.True(code == 0, errors);
        Assert.DoesNotContain("[Exception]", errors);
        Assert.DoesNotContain("[Error]", errors);
        LauncherScreenshot.CheckDownloading(PngPixels.Read(downloading));
        LauncherScreenshot.CheckHandedOver(PngPixels.Read(game));
        KeepForViewing(downloading, game);
    }

    /// <summary>Copies the screenshots to TestResults/screenshots when CORVEL_KEEP_SCREENSHOTS is set, for a person to look at.</summary>
    private static void KeepForViewing(params string[] files)
    {
        var folder = Environment.GetEnvironmentVariable("CORVEL_KEEP_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        Directory.CreateDirectory(folder);
        foreach (var file in files)
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
        }
    }
}
