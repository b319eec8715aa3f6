namespace Corvel.Player.Tests.EndToEnd;

/// <summary>Standalone launches from a read-only area whose hot-update bundle is the demo's with one asset taken out or spoilt.</summary>
/// <remarks>The build settings name no publisher key here, so the loader takes the bundle as it is.</remarks>
public sealed class HotfixBundleTests
{
    // Hexadecimal, as the runtime reads it: 768 MiB.
    private static readonly Dictionary<string, string> HeapLimit = new() { ["DOTNET_GCHeapHardLimit"] = "30000000" };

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

    [Theory]
    [InlineData(null)] // not in the bundle
    [InlineData(ulong.MaxValue)] // recorded at a zip64 size that reads as -1
    [InlineData(0xFFFFFFFF7FFFFFC7)] // recorded at a size that, cast unchecked, is the largest array
    public async Task AMissingOrUnreadableCodeModuleIsAnErrorAfterEveryMetadataImageIsRegistered(ulong? recordedSize)
    {
        using var data = new TempFolder();
        using var packaged = new TempFolder();
        var assets = SignedContent.PackagedAssets();
        SignedContent.WritePackaged(packaged.Path, recordedSize is { } size
            ? ZipRecords.WithZip64Size(SignedContent.BundleBytes(assets), SignedContent.CodeModule, size)
            : SignedContent.BundleBytes(assets.Where(a => a.Key != SignedContent.CodeModule)));

        // Under a heap limit, so a size that wraps to the largest array fails the launch instead of passing unseen.
        var report = await LaunchReport.RunAsync(HeapLimit, LaunchChild.ProgramOption, SignedContent.WriteProgram(data.File("program"), key: null),
            "--standalone", "--data", data.Path, "--packaged", packaged.Path);

        if (recordedSize != null)
        {
            var error = Assert.Single(report.Logs, l => l.Type == "Error");
            Assert.StartsWith("Cannot read asset \"DemoGame.dll.bytes\" of bundle \"", error.Text);
        }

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
