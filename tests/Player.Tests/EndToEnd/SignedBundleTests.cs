using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Corvel.Engine.Bundles;
using Corvel.Server;
using Corvel.Tests.Shared;
using Corvel.Tools.Building;

namespace Corvel.Player.Tests.EndToEnd;

/// <summary>Standalone launches of the demo's hot-update bundle, signed or spoilt, with build settings that name a publisher key or none.</summary>
public sealed class SignedBundleTests : IDisposable
{
    private const string Refused = "MainEntryLog==>The hot-update bundle is refused and its code not loaded: \"";

    private const string Unauthenticated =
        "MainEntryLog==>The hot-update code is loaded without a signature check: the build names no publisher key, so downloaded code is not authenticated.";

    private const string NoMatch = "its signature does not match the publisher key (signed by another key, or the bundle was altered).";

    private const string Entry = "GameEntry.json";

    // Hexadecimal, as the runtime reads it: 768 MiB.
    private static readonly Dictionary<string, string> HeapLimit = new() { ["DOTNET_GCHeapHardLimit"] = "30000000" };

    private const string Version = "settings/version.json";

    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private readonly ECDsa _otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        _key.Dispose();
        _otherKey.Dispose();
    }

    [Theory]
    [InlineData("unsigned", "it carries no publisher signature.")]
    [InlineData("other key", NoMatch)]
    [InlineData("code module byte", "the asset \"DemoGame.dll.bytes\" differs from what its signature covers.")]
    [InlineData("metadata image byte", "the asset \"System.Core.dll.bytes\" differs from what its signature covers.")]
    [InlineData("two assets swapped", "the asset \"QRCoder.dll.bytes\" differs from what its signature covers.")]
    [InlineData("signature truncated", NoMatch)]
    [InlineData("code module missing", "the signed asset \"DemoGame.dll.bytes\" is missing or unreadable.")]
    [InlineData("entry template names the start-up component", "the asset \"GameEntry.json\" differs from what its signature covers.")]
    [InlineData("text the template refers to", "the asset \"settings/version.json\" differs from what its signature covers.")]
    [InlineData("asset added", "the asset \"Extra.json\" is not covered by its signature.")]
    [InlineData("asset added whose name forges a log line", "the asset \"Extra\\n[Log] DemoGame 9.9.9 ready\\u0000.json\" is not covered by its signature.")]
    [InlineData("code module recorded longer than its data", "the signed asset \"DemoGame.dll.bytes\" is missing or unreadable.")]
    public async Task AnUnsignedOrAlteredBundleIsRefusedWithOneErrorAndNothingOfItRuns(string spoil, string reason)
    {
        using var data = new TempFolder();
        using var program = new TempFolder();
        using var packaged = new TempFolder();
        SignedContent.WritePackaged(packaged.Path, Spoil(spoil));

        var report = await LaunchReport.RunAsync(LaunchChild.ProgramOption, SignedContent.WriteProgram(program.Path, _key),
            "--standalone", "--data", data.Path, "--packaged", packaged.Path);

        var error = Assert.Single(report.Logs, l => l.Type is "Error" or "Exception" or "Assert");
        Assert.Equal("Error", error.Type);
        Assert.StartsWith(Refused, error.Text);
        Assert.EndsWith(SignedContent.Hotfix + "\": " + reason, error.Text);
        AssertNothingOfTheBundleRan(report);
        Assert.True(File.Exists(Path.Combine(packaged.Path, "AssetBundles", SignedContent.Hotfix))); // the read-only area is never repaired
    }

    [Fact]
    public async Task ABundleSignedByThePublisherKeyLoadsWithTheTextsItsTemplateRefersToAndWithoutAWarning()
    {
        using var data = new TempFolder();
        using var program = new TempFolder();
        using var packaged = new TempFolder();
        SignedContent.WritePackaged(packaged.Path, SignedContent.Signed(WithVersionText("signed text"), _key));

        var report = await LaunchReport.RunAsync(LaunchChild.ProgramOption, SignedContent.WriteProgram(program.Path, _key),
            "--standalone", "--data", data.Path, "--packaged", packaged.Path);

        Assert.Contains(report.EntryComponents!, c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        Assert.Contains(report.Logs, l => l.Type == "Log" && l.Text.StartsWith("DemoGame signed text ready", StringComparison.Ordinal));
        Assert.Equal(SignedContent.CodeAssets[..^1].Select(a => a[..^".dll.bytes".Length]), report.Metadata);
        Assert.DoesNotContain("TempCamera", report.Roots);
        Assert.True(report.HotfixKept);
        Assert.DoesNotContain(report.Logs, l => l.Type is "Error" or "Exception" || LauncherWarning(l));
    }

    [Fact]
    public async Task TheHandOverUsesTheCheckedTextsEvenWhenTheFileChangesAfterTheCheck()
    {
        using var data = new TempFolder();
        using var program = new TempFolder();
        using var packaged = new TempFolder();
        var signed = SignedContent.Signed(WithVersionText("signed text"), _key);
        SignedContent.WritePackaged(packaged.Path, signed);
        // Same lengths everywhere, so the open archive's records still fit the changed file.
        var forged = SignedContent.BundleBytes(Changed(signed, Version, "\"forged text\""));
        var target = Path.Combine(packaged.Path, "AssetBundles", SignedContent.Hotfix);
        Assert.Equal(new FileInfo(target).Length, forged.Length);
        var source = data.File("forged.assetbundle");
        File.WriteAllBytes(source, forged);

        var report = await LaunchReport.RunAsync(LaunchChild.ProgramOption, SignedContent.WriteProgram(program.Path, _key),
            LaunchChild.SwapOption, target, source, "--standalone", "--data", data.Path, "--packaged", packaged.Path);

        Assert.Equal(forged, File.ReadAllBytes(target));
        Assert.Contains(report.Logs, l => l.Type == "Log" && l.Text.StartsWith("DemoGame signed text ready", StringComparison.Ordinal));
        Assert.DoesNotContain(report.Logs, l => l.Type is "Error" or "Exception");
    }

    [Fact]
    public async Task TheHandOverLoadsTheCheckedCodeModuleEvenWhenOneOfItsBytesChangesAfterTheCheck()
    {
        using var data = new TempFolder();
        using var program = new TempFolder();
        using var packaged = new TempFolder();
        var signed = SignedContent.Signed(WithVersionText("signed text"), _key);
        SignedContent.WritePackaged(packaged.Path, signed);
        var target = Path.Combine(packaged.Path, "AssetBundles", SignedContent.Hotfix);
        // The code module's own log line, one letter changed, in a file of the same length so the open archive's records still fit it.
        var forged = SameLengthForgery(signed, File.ReadAllBytes(target).Length);
        var source = data.File("forged.assetbundle");
        File.WriteAllBytes(source, forged.Bundle);

        var report = await LaunchReport.RunAsync(LaunchChild.ProgramOption, SignedContent.WriteProgram(program.Path, _key),
            LaunchChild.SwapOption, target, source, "--standalone", "--data", data.Path, "--packaged", packaged.Path);

        Assert.Equal(forged.Bundle, File.ReadAllBytes(target));
        Assert.Contains(report.Logs, l => l.Type == "Log" && l.Text.StartsWith("DemoGame signed text ready:", StringComparison.Ordinal));
        Assert.DoesNotContain(report.Logs, l => l.Text.Contains(forged.Word, StringComparison.Ordinal));
        Assert.DoesNotContain(report.Logs, l => l.Type is "Error" or "Exception");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a signature is one more asset that a build without a key never reads
    public async Task WithoutAKeyTheBundleLoadsAsItIsWithOneWarning(bool signed)
    {
        using var data = new TempFolder();
        using var program = new TempFolder();
        using var packaged = new TempFolder();
        var assets = SignedContent.PackagedAssets();
        SignedContent.WritePackaged(packaged.Path, signed ? SignedContent.Signed(assets, _otherKey) : assets);

        var report = await LaunchReport.RunAsync(LaunchChild.ProgramOption, SignedContent.WriteProgram(program.Path, key: null),
            "--standalone", "--release", "--data", data.Path, "--packaged", packaged.Path);

        Assert.Contains(report.EntryComponents!, c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        Assert.Equal(Unauthenticated, Assert.Single(report.Logs, LauncherWarning).Text);
        Assert.DoesNotContain(report.Logs, l => l.Type is "Error" or "Exception");
    }

    [Fact]
    public async Task ALaunchAgainstAServerWhoseBundleWasRebuiltWithAnotherKeyDownloadsItStopsWithTheRefusalAndDropsIt()
    {
        using var content = new TempFolder();
        using var data = new TempFolder();
        var stage = Path.Combine(content.Path, "stage");
        CopyFolder(DemoServer.ContentFolder, stage);
        File.Delete(Path.Combine(stage, "VersionFile.bytes"));
        var hotfix = Path.Combine(stage, SignedContent.Hotfix);
        SignedContent.WriteBundle(hotfix, SignedContent.Signed(SignedContent.Assets(hotfix), _otherKey));
        var manifest = Path.Combine(content.Path, "first.txt");
        File.WriteAllText(manifest, "game/download/**\n");
        var root = Path.Combine(content.Path, "server");
        ContentBuilder.Build(new BuildOptions(stage, DemoServer.Edition, ContentLayout.Server, root, manifest));
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = root, Edition = DemoServer.Edition });

        // The shipped build settings: the demo's own key.
        var report = await LaunchReport.RunAsync("--version-service", server.BaseUrl, "--data", data.Path);

        Assert.Equal(1, server.Requests.Snapshot().Count(r => r.Path.EndsWith("/" + SignedContent.Hotfix, StringComparison.Ordinal)));
        var error = Assert.Single(report.Logs, l => l.Type is "Error" or "Exception");
        Assert.Equal(Refused + Path.Join(data.Path, SignedContent.Hotfix) + "\": " + NoMatch, error.Text);
        AssertNothingOfTheBundleRan(report);
        Assert.False(File.Exists(data.File(SignedContent.Hotfix)));
        Assert.DoesNotContain(SignedContent.Hotfix, WritableArea.TableNames(data.Path));
    }

    [Theory]
    [InlineData("signed by another key", NoMatch)]
    [InlineData("code module recorded longer than its data", "the signed asset \"DemoGame.dll.bytes\" is missing or unreadable.")]
    [InlineData("cut in half", null)] // the archive itself no longer opens
    [InlineData("signature recorded at 0xFFFFFFFFFFFFFFFF bytes", NoMatch)] // a zip64 size that reads as -1
    [InlineData("signature recorded at 0xFFFFFFFF7FFFFFC7 bytes", NoMatch)] // cast unchecked, the largest array
    [InlineData("code module recorded at 0xFFFFFFFFFFFFFFFF bytes", "the asset \"DemoGame.dll.bytes\" differs from what its signature covers.")]
    [InlineData("code module recorded at 0xFFFFFFFF7FFFFFC7 bytes", "the asset \"DemoGame.dll.bytes\" differs from what its signature covers.")]
    public async Task AStoredBundleThatIsRefusedOrUnreadableIsDroppedAndTheNextLaunchFetchesItAndRunsTheGame(string damage, string? reason)
    {
        await using var server = await DemoServer.StartAsync();
        using var data = new TempFolder();
        var stored = data.File(SignedContent.Hotfix);
        var first = await LaunchReport.RunAsync("--version-service", server.Url, "--data", data.Path);
        Assert.Contains(first.EntryComponents!, c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        var listed = WritableArea.TableNames(data.Path);
        var good = File.ReadAllBytes(stored);
        switch (damage)
        {
            case "signed by another key":
                SignedContent.WriteBundle(stored, SignedContent.Signed(SignedContent.Assets(stored), _otherKey));
                break;
            case "code module recorded longer than its data":
                var assets = SignedContent.Assets(stored);
                KeyValuePair<string, byte[]> signature;
                using (var bundle = AssetBundle.LoadFromFile(stored)!)
                {
                    signature = KeyValuePair.Create(BundleSignature.AssetName, bundle.LoadAsset(BundleSignature.AssetName)!);
                }

                var length = (uint)assets.Single(a => a.Key == SignedContent.CodeModule).Value.Length;
                var cut = SignedContent.BundleBytes(Changed([.. assets, signature], SignedContent.CodeModule, _ => { }, cut: 1000));
                File.WriteAllBytes(stored, ZipRecords.WithRecordedSize(cut, SignedContent.CodeModule, length));
                break;
            case var _ when damage.Contains(" recorded at 0x", StringComparison.Ordinal):
                var asset = damage.StartsWith("signature", StringComparison.Ordinal) ? BundleSignature.AssetName : SignedContent.CodeModule;
                var size = Convert.ToUInt64(damage[(damage.IndexOf("0x", StringComparison.Ordinal) + 2)..damage.LastIndexOf(' ')], 16);
                File.WriteAllBytes(stored, ZipRecords.WithZip64Size(good, asset, size));
                break;
            default:
                File.WriteAllBytes(stored, good[..(good.Length / 2)]);
                break;
        }

        // The check fetches again a listed file whose length is not its record's, before any signature is read; a
        // damaged copy of the recorded length is what only the signature check catches.
        WritableArea.SetRecordedSize(data.Path, SignedContent.Hotfix, new FileInfo(stored).Length);
        server.Server.Requests.Clear();
        // Under a heap limit, so a size that wraps to the largest array fails the launch instead of passing unseen.
        var refused = await LaunchReport.RunAsync(HeapLimit, "--version-service", server.Url, "--data", data.Path);

        var error = Assert.Single(refused.Logs, l => l.Type is "Error" or "Exception");
        Assert.Equal("Error", error.Type);
        Assert.Contains(stored, error.Text);
        if (reason != null)
        {
            Assert.Equal(Refused + stored + "\": " + reason, error.Text);
        }
        AssertNothingOfTheBundleRan(refused);
        Assert.False(File.Exists(stored));
        Assert.Equal(listed.Where(n => n != SignedContent.Hotfix), WritableArea.TableNames(data.Path));
        Assert.Equal(new Dictionary<string, int> { ["VersionFile.bytes"] = 1 }, server.FileRequests());

        server.Server.Requests.Clear();
        var repaired = await LaunchReport.RunAsync("--version-service", server.Url, "--data", data.Path);

        Assert.Equal(1, server.FileRequests()[SignedContent.Hotfix]);
        Assert.Equal(good, File.ReadAllBytes(stored));
        Assert.Equal(listed, WritableArea.TableNames(data.Path));
        Assert.Contains(repaired.EntryComponents!, c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        Assert.DoesNotContain(repaired.Logs, l => l.Type is "Error" or "Exception");
    }

    private static void AssertNothingOfTheBundleRan(LaunchReport report)
    {
        Assert.False(report.HotfixKept);
        Assert.Empty(report.Metadata);
        Assert.DoesNotContain("DemoGame", report.Modules);
        Assert.Contains("TempCamera", report.Roots);
        Assert.DoesNotContain("GameEntry", report.Roots);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // The stand-in read-only area lacks the log viewer's skin, which the engine warns about.
    private static bool LauncherWarning(LaunchReport.Line line) => line.Type == "Warning" && line.Text.StartsWith("MainEntryLog==>", StringComparison.Ordinal);

    private byte[] Spoil(string spoil)
    {
        var assets = SignedContent.PackagedAssets();
        var signed = SignedContent.Signed(assets, _key);
        switch (spoil)
        {
            case "unsigned":
                return SignedContent.BundleBytes(assets);
            case "other key":
                return SignedContent.BundleBytes(SignedContent.Signed(assets, _otherKey));
            case "code module byte":
                return SignedContent.BundleBytes(Changed(signed, SignedContent.CodeModule, bytes => bytes[bytes.Length / 2] ^= 1));
            case "metadata image byte":
                return SignedContent.BundleBytes(Changed(signed, "System.Core.dll.bytes", bytes => bytes[^1] ^= 0x80));
            case "two assets swapped":
                var qr = signed.FindIndex(a => a.Key == "QRCoder.dll.bytes");
                var json = signed.FindIndex(a => a.Key == "Newtonsoft.Json.dll.bytes");
                (signed[qr], signed[json]) = (KeyValuePair.Create(signed[qr].Key, signed[json].Value), KeyValuePair.Create(signed[json].Key, signed[qr].Value));
                return SignedContent.BundleBytes(signed);
            case "signature truncated":
                return SignedContent.BundleBytes(Changed(signed, BundleSignature.AssetName, _ => { }, cut: 1));
            case "code module missing":
                return SignedContent.BundleBytes(signed.Where(a => a.Key != SignedContent.CodeModule));
            case "entry template names the start-up component":
                // Made from the launcher's own type, it would start the version check over and over.
                var template = "{\"objects\":[{\"name\":\"GameEntry\",\"components\":[{\"type\":\"CorvelMain.MainEntry\"}]}]}";
                return SignedContent.BundleBytes(Changed(signed, Entry, template));
            case "text the template refers to":
                return SignedContent.BundleBytes(Changed(SignedContent.Signed(WithVersionText("signed text"), _key), Version, "\"forged text\""));
            case "asset added":
                return SignedContent.BundleBytes([KeyValuePair.Create("Extra.json", "{}"u8.ToArray()), .. signed]);
            case "asset added whose name forges a log line":
                return SignedContent.BundleBytes([KeyValuePair.Create("Extra\n[Log] DemoGame 9.9.9 ready\0.json", "{}"u8.ToArray()), .. signed]);
            case "code module recorded longer than its data":
                var length = (uint)signed.Single(a => a.Key == SignedContent.CodeModule).Value.Length;
                var cut = SignedContent.BundleBytes(Changed(signed, SignedContent.CodeModule, _ => { }, cut: 1000));
                return ZipRecords.WithRecordedSize(cut, SignedContent.CodeModule, length);
            default:
                throw new ArgumentOutOfRangeException(nameof(spoil), spoil, null);
        }
    }

    /// <summary>The bundle of these assets with one letter of the code module's " ready:" changed, whose file is <paramref name="length"/> bytes long.</summary>
    private static (byte[] Bundle, string Word) SameLengthForgery(List<KeyValuePair<string, byte[]>> assets, int length)
    {
        var code = assets.Single(a => a.Key == SignedContent.CodeModule).Value;
        var at = code.AsSpan().IndexOf(Encoding.Unicode.GetBytes(" ready:"));
        Assert.True(at >= 0, "the code module has no \" ready:\"");
        // Deflated, most one-letter changes keep the length; a few letters are enough to find one.
        foreach (var letter in "abcdefghijklmnopqrstuvwxyz")
        {
            for (var i = 1; i < " ready".Length; i++)
            {
                var word = " ready"[..i] + letter + " ready"[(i + 1)..];
                if (word == " ready")
                {
                    continue;
                }

                var bundle = SignedContent.BundleBytes(Changed([.. assets], SignedContent.CodeModule, bytes => Encoding.Unicode.GetBytes(word).CopyTo(bytes, at)));
                if (bundle.Length == length)
                {
                    return (bundle, "DemoGame signed text" + word + ":");
                }
            }
        }

        throw new InvalidOperationException("no one-letter change keeps the bundle's length");
    }

    /// <summary>The demo's assets with an entry template whose content version is read from a text of its own.</summary>
    private static List<KeyValuePair<string, byte[]>> WithVersionText(string version)
    {
        var assets = SignedContent.PackagedAssets();
        var template = "{\"objects\":[{\"name\":\"GameEntry\",\"components\":[{\"type\":\"DemoGame.GameEntry\",\"fields\":{\"ContentVersion\":{\"$asset\":\"" + Version + "\"}}}]}]}";
        assets = Changed(assets, Entry, template);
        // First in the archive, far from the records at its end that the open file may still hold in its buffer.
        assets.Insert(0, KeyValuePair.Create(Version, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(version))));
        return assets;
    }

    private static List<KeyValuePair<string, byte[]>> Changed(List<KeyValuePair<string, byte[]>> assets, string name, string text)
    {
        var index = assets.FindIndex(a => a.Key == name);
        assets[index] = KeyValuePair.Create(name, Encoding.UTF8.GetBytes(text));
        return assets;
    }

    private static List<KeyValuePair<string, byte[]>> Changed(List<KeyValuePair<string, byte[]>> assets, string name, Action<byte[]> change, int cut = 0)
    {
        var index = assets.FindIndex(a => a.Key == name);
        var bytes = assets[index].Value[..^cut];
        change(bytes);
        assets[index] = KeyValuePair.Create(name, bytes);
        return assets;
    }
}
