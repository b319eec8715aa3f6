/*
 * Launches the player in a child process over a packaged folder whose bundle lacks one asset or
 * holds a broken one, and so pins the order in which the loader works. Each test writes the
 * altered bundle with WritePackaged, runs LaunchReport.RunAsync and then reads the report:
 * registered metadata, loaded modules, logs and scene roots. Metadata images come first and the
 * code module last, so how far the metadata list got shows where a launch stopped.
 */
namespace Corvel.Player.Tests.EndToEnd;

/// <summary>Standalone launches from a read-only area whose hot-update bundle is the demo's with one asset taken out or spoilt.</summary>
/// <remarks>The build settings name no publisher key here, so the loader takes the bundle as it is.</remarks>
public sealed class HotfixBundleTests
{
    /// <summary>
    /// Listed in registration order, which the tests compare as a sequence; asset names in the
    /// bundle add ".dll.bytes" to these.
    /// </summary>
    private static readonly string[] MetadataModules =
        ["System.Runtime", "System", "System.Core", "System.Threading.Tasks", "Corvel.Engine", "QRCoder", "Newtonsoft.Json", "Google.Protobuf"];

    [Fact]
    public async Task AMissingMetadataImageEndsTheLoaderAfterTheModulesBeforeItAndBeforeTheCodeModule()
    {
        using var data = new TempFolder();
        using var packaged = new TempFolder();
        WritePackaged(packaged.Path, (name, bytes) => name == "Corvel.Engine.dll.bytes" ? null : bytes);

        var report = await LaunchReport.RunAsync(LaunchChild.ProgramOption, SignedContent.WriteProgram(data.File("program"), key: null),
            "--standalone", "--data", data.Path, "--packaged", packaged.Path);

        // Corvel.Engine has index 4, so exactly the four names before it, System.Runtime to
        // System.Threading.Tasks, must be registered.
        Assert.Equal(MetadataModules[..4], report.Metadata);
        Assert.DoesNotContain("DemoGame", report.Modules);
        Assert.Contains(report.Logs, l => l.Type == "Exception" && l.Text.Contains("has no asset \"Corvel.Engine.dll.bytes\"", StringComparison.Ordinal));
        Assert.Contains("TempCamera", report.Roots);
        Assert.DoesNotContain("GameEntry", report.Roots);
    }

    [Fact]
    public async Task ARefusedMetadataImageDoesNotStopTheOthersAndTheGameStillLoads()
    {
        using var data = new TempFolder();
        using var packaged = new TempFolder();
        // The asset stays present under its name, so the lookup succeeds and only the registration
        // of its bytes can fail.
        WritePackaged(packaged.Path, (name, bytes) => name == "System.Core.dll.bytes" ? "not an image"u8.ToArray() : bytes);

        var report = await LaunchReport.RunAsync(LaunchChild.ProgramOption, SignedContent.WriteProgram(data.File("program"), key: null),
            "--standalone", "--data", data.Path, "--packaged", packaged.Path);

        // Where keeps the order, so the five modules after System.Core must still follow the first
        // two.
        Assert.Equal(MetadataModules.Where(m => m != "System.Core"), report.Metadata);
        Assert.Contains(report.EntryComponents!, c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        Assert.DoesNotContain("TempCamera", report.Roots);
    }

    [Fact]
    public async Task AMissingCodeModuleIsAnErrorAfterEveryMetadataImageIsRegistered()
    {
        using var data = new TempFolder();
        using var packaged = new TempFolder();
        WritePackaged(packaged.Path, (name, bytes) => name == "DemoGame.dll.bytes" ? null : bytes);

        var report = await LaunchReport.RunAsync(LaunchChild.ProgramOption, SignedContent.WriteProgram(data.File("program"), key: null),
            "--standalone", "--data", data.Path, "--packaged", packaged.Path);

        // The complete list shows that the loader looks for the code module only once the metadata
        // is done.
        Assert.Equal(MetadataModules, report.Metadata);
        Assert.DoesNotContain("DemoGame", report.Modules);
        Assert.Contains(report.Logs, l => l.Type == "Exception" && l.Text.Contains("has no asset \"DemoGame.dll.bytes\"", StringComparison.Ordinal));
        Assert.Contains("TempCamera", report.Roots);
    }

    /// <summary>A read-only area holding only the demo's hot-update bundle, its assets passed through <paramref name="change"/> (null drops one).</summary>
    private static void WritePackaged(string folder, Func<string, byte[], byte[]?> change) =>
        SignedContent.WritePackaged(folder, SignedContent.PackagedAssets()
            .Select(a => KeyValuePair.Create(a.Key, change(a.Key, a.Value)))
            .Where(a => a.Value != null)
            .Select(a => KeyValuePair.Create(a.Key, a.Value!)));
}
