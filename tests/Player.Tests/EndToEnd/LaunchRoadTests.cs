/*
 * Runs the launcher scene through LaunchReport.RunAsync and checks both the returned report and
 * the requests the local server recorded. The report carries log lines, root objects, entry
 * components, loaded modules, metadata names and the stored asset version. The two-launch test
 * keeps one server and one data folder for both runs, since the second depends on what the first
 * stored. The other tests vary the options: standalone, release, a wrong service path, an empty
 * packaged folder.
 */
using Corvel.Engine.Bundles;

namespace Corvel.Player.Tests.EndToEnd;

/// <summary>Whole launches of the launcher scene against real servers on 127.0.0.1, each in a process of its own.</summary>
public sealed class LaunchRoadTests
{
    private const string Hotfix = "game/download/hotfix.assetbundle";

    private static readonly string[] FirstPackage =
        ["game/download/demo/art.assetbundle", "game/download/demo/level.assetbundle", "game/download/demo/sounds.assetbundle", Hotfix];

    private static readonly string[] MetadataModules =
        ["System.Runtime", "System", "System.Core", "System.Threading.Tasks", "Corvel.Engine", "QRCoder", "Newtonsoft.Json", "Google.Protobuf"];

    [Fact]
    public async Task TheFirstLaunchFetchesTheFirstPackageOnceHandsOverAndTheSecondFetchesNothing()
    {
        await using var server = await DemoServer.StartAsync();
        using var data = new TempFolder();

        var first = await LaunchReport.RunAsync("--version-service", server.Url, "--data", data.Path);

        // Every first-package file once, the game's own on-demand bundle once, the table once.
        var fetched = server.FileRequests();
        string[] expected = [.. FirstPackage, "VersionFile.bytes", "game/extra/bonus.assetbundle"];
        // Both sides are sorted because dictionary keys have no promised order; the equality then
        // fails on an unexpected file as well as on a missing one.
        Assert.Equal(expected.Order(StringComparer.Ordinal), fetched.Keys.Order(StringComparer.Ordinal));
        Assert.All(fetched, pair => Assert.Equal(1, pair.Value));
        Assert.Equal(DemoServer.Edition, first.AssetVersion);
        Assert.Contains("\"" + Hotfix + "\"", File.ReadAllText(data.File("VersionFile.bytes")));
        Assert.True(File.Exists(data.File(Hotfix)));
        // The null-conditional call lets one assertion cover a bundle that does not open and one
        // without a signature; the block closes the file before the second launch needs it.
        using (var downloaded = AssetBundle.LoadFromFile(data.File(Hotfix)))
        {
            // The demo signs its content and its build settings name the key, so the signed road needs no setup.
            Assert.NotNull(downloaded?.LoadAsset(BundleSignature.AssetName));
        }

        // The code module came from the writable bundle: the 1.1.0 entry object, whose component type is the module's.
        Assert.Contains("GameEntry", first.Roots);
        Assert.DoesNotContain("TempCamera", first.Roots);
        Assert.Contains(first.EntryComponents!, c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        Assert.Contains("DemoGame", first.Modules);
        Assert.Equal(MetadataModules, first.Metadata);
        // Version, level and byte count all differ from the packaged 1.0.0 content (262144 star
        // bytes in the standalone test), so this line proves that downloaded content ran.
        Assert.True(first.Logged("Log", "DemoGame 1.1.0 ready: level \"Level 2 — content 1.1.0\", 3145728 star bytes, bonus \"Bonus stage downloaded on demand\""));
        Assert.DoesNotContain(first.Logs, l => l.Type is "Error" or "Exception");
        Assert.DoesNotContain(first.Logs, l => l.Text.Contains("not authenticated", StringComparison.Ordinal));

        // Without this, the first launch's downloads would be counted again below.
        server.Server.Requests.Clear();
        var second = await LaunchReport.RunAsync("--version-service", server.Url, "--data", data.Path);

        Assert.Equal(new Dictionary<string, int> { ["VersionFile.bytes"] = 1 }, server.FileRequests());

        // The version stored by the first launch was emptied before the query, so the file-by-file check still runs.
        Assert.True(second.Logged("Log", "MainEntryLog==>CDN版本号和可写区 只读区版本号都不一致 开始检查更新"));
        Assert.Contains(second.EntryComponents!, c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        Assert.Equal(DemoServer.Edition, second.AssetVersion);
    }

    [Fact]
    public async Task StandaloneLoadsThePackagedGameWithoutAnyRequest()
    {
        await using var server = await DemoServer.StartAsync();
        using var data = new TempFolder();

        // The service address is passed as well, so an empty request list shows that standalone
        // mode makes no use of it.
        var report = await LaunchReport.RunAsync("--standalone", "--version-service", server.Url, "--data", data.Path);

        Assert.Empty(server.Server.Requests.Snapshot());
        Assert.DoesNotContain("TempCamera", report.Roots);
        Assert.Contains(report.EntryComponents!, c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        Assert.True(report.Logged("Log", "DemoGame 1.0.0 ready: level \"Level 1 — content 1.0.0\", 262144 star bytes, bonus \"\""));
        // Standalone reports a marker for no version, while the failed query further down reports
        // an empty string; the two outcomes must stay distinguishable.
        Assert.Equal("<none>", report.AssetVersion);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheLoaderWritesItsTwoPlainLinesMetadataFirstOnlyInADebugBuild(bool release)
    {
        using var data = new TempFolder();
        string[] options = release ? ["--standalone", "--release", "--data", data.Path] : ["--standalone", "--data", data.Path];

        var report = await LaunchReport.RunAsync(options);

        // Checked for both builds, so that a release launch that failed early cannot pass merely
        // by logging nothing.
        Assert.Contains(report.EntryComponents!, c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        var lines = report.Logs.Where(l => l.Type == "Log" && l.Text.StartsWith("MainEntryLog==>", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        string[] expected = release ? [] : ["MainEntryLog==>补充元数据Dll加载完毕==" + MetadataModules.ToJson(), "MainEntryLog==>DemoGame.dll加载完毕"];
        // The filter phrase says that loading is finished. Other launcher lines are tolerated in a
        // debug build, but these two must come in this order, metadata before the code module.
        Assert.Equal(expected, lines.Where(l => l.Contains("加载完毕", StringComparison.Ordinal)));
        if (release)
        {
            Assert.Empty(lines);
        }
    }

    [Fact]
    public async Task AFailedVersionQueryIsLoggedWithItsErrorTextAndTheLaunchStops()
    {
        await using var server = await DemoServer.StartAsync();
        using var data = new TempFolder();

        // The extra path segment makes the query fail with Not Found while the server itself is up
        // and recording.
        var report = await LaunchReport.RunAsync("--version-service", server.Url + "/nowhere", "--data", data.Path);

        Assert.True(report.Logged("Log", "检查版本资源失败\"Not Found\""), string.Join("\n", report.Logs.Select(l => l.Text)));
        // One recorded request means the launch neither repeats the query nor goes on to the table
        // or a bundle.
        Assert.Equal(["nowhere/user/info/version/getVersion"], server.Server.Requests.Snapshot().Select(r => r.Path.TrimStart('/')));
        Assert.Contains("TempCamera", report.Roots);
        Assert.DoesNotContain("GameEntry", report.Roots);
        Assert.Equal("", report.AssetVersion);
    }

    [Fact]
    public async Task WithoutATableListingTheHotUpdateBundleTheLoaderSaysSoAndTheCameraStays()
    {
        using var data = new TempFolder();
        using var packaged = new TempFolder();

        // The packaged folder is empty, so the loader finds neither table nor bundle there, and
        // standalone mode downloads none.
        var report = await LaunchReport.RunAsync("--standalone", "--data", data.Path, "--packaged", packaged.Path);

        Assert.True(report.Logged("Error", "MainEntryLog==>Hotifx程序集不存在"));
        Assert.Contains("TempCamera", report.Roots);
        Assert.DoesNotContain("GameEntry", report.Roots);
        Assert.Empty(report.Metadata);
        Assert.DoesNotContain("DemoGame", report.Modules);
    }
}
