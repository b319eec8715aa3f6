/*
 * Checks when the launcher accepts, refuses or merely warns about the hot-update bundle. A test
 * builds a bundle with SignedContent, often altered after signing, places it in a packaged area,
 * on a content server or in the writable area, launches the game in a child process and reads the
 * report. Spoil and the Changed helpers make the alterations, and AssertNothingOfTheBundleRan
 * states what a refusal must leave behind. The order of signing and altering decides the case: a
 * change made before signing is covered by the signature, one made after it must be detected.
 */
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
    /// <summary>
    /// Ends with the opening quote of the bundle's path; the full error goes on with the path, a
    /// closing quote, a colon and the reason.
    /// </summary>
    private const string Refused = "MainEntryLog==>The hot-update bundle is refused and its code not loaded: \"";

    private const string Unauthenticated =
        "MainEntryLog==>The hot-update code is loaded without a signature check: the build names no publisher key, so downloaded code is not authenticated.";

    /// <summary>
    /// Shared by the cases where the signature itself fails to verify: another key, a shortened
    /// signature and the bundle rebuilt on the server.
    /// </summary>
    private const string NoMatch = "its signature does not match the publisher key (signed by another key, or the bundle was altered).";

    private const string Entry = "GameEntry.json";

    /// <summary>
    /// Asset name of the text that WithVersionText adds and the entry template refers to; both must
    /// use the same name for the reference to resolve.
    /// </summary>
    private const string Version = "settings/version.json";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so both key pairs are fresh
    /// each time and Dispose releases them afterwards.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private readonly ECDsa _otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        _key.Dispose();
        _otherKey.Dispose();
    }

    /// <summary>
    /// The first value selects a case in Spoil and must match its label exactly; the second is the
    /// end of the expected error. Where two assets are swapped, both differ from the signature, yet
    /// the one error names only QRCoder.dll.bytes.
    /// </summary>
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
    [InlineData("code module recorded longer than its data", "the signed asset \"DemoGame.dll.bytes\" is missing or unreadable.")]
    public async Task AnUnsignedOrAlteredBundleIsRefusedWithOneErrorAndNothingOfItRuns(string spoil, string reason)
    {
        using var data = new TempFolder();
        using var program = new TempFolder();
        using var packaged = new TempFolder();
        SignedContent.WritePackaged(packaged.Path, Spoil(spoil));

        // WriteProgram returns the folder it filled, so the call doubles as the option's value;
        // its build settings name the public half of _key.
        var report = await LaunchReport.RunAsync(LaunchChild.ProgramOption, SignedContent.WriteProgram(program.Path, _key),
            "--standalone", "--data", data.Path, "--packaged", packaged.Path);

        // Asserts count here too, so the refusal has to be the one failure logged, with no
        // follow-up error from a half-loaded bundle.
        var error = Assert.Single(report.Logs, l => l.Type is "Error" or "Exception" or "Assert");
        Assert.Equal("Error", error.Type);
        Assert.StartsWith(Refused, error.Text);
        // Together with the prefix check this fixes both ends of the message and leaves out only
        // the leading part of the path, which depends on the temporary folder.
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
        // The words can only come from the separate version asset, so they show that the
        // template's reference was resolved from the bundle.
        Assert.Contains(report.Logs, l => l.Type == "Log" && l.Text.StartsWith("DemoGame signed text ready", StringComparison.Ordinal));
        // The last code asset is the module itself and is left out; the others lose their suffix,
        // so System.Core.dll.bytes is expected as System.Core.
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
        // Must be written before the forged copy is made, because Changed alters the list in place
        // and the signed text would be gone from it.
        SignedContent.WritePackaged(packaged.Path, signed);
        // Same lengths everywhere, so the open archive's records still fit the changed file.
        var forged = SignedContent.BundleBytes(Changed(signed, Version, "\"forged text\""));
        var target = Path.Combine(packaged.Path, "AssetBundles", SignedContent.Hotfix);
        // Guards the setup: both texts are 13 bytes long with their quotes, and a difference in
        // file size would mean the archive's records no longer fit.
        Assert.Equal(new FileInfo(target).Length, forged.Length);
        var source = data.File("forged.assetbundle");
        File.WriteAllBytes(source, forged);

        // The swap option takes the file to replace and then its replacement; the child process
        // does the swap during the launch.
        var report = await LaunchReport.RunAsync(LaunchChild.ProgramOption, SignedContent.WriteProgram(program.Path, _key),
            LaunchChild.SwapOption, target, source, "--standalone", "--data", data.Path, "--packaged", packaged.Path);

        // Proves that the swap took place. Without it, the next check would also pass for a launch
        // that read an untouched file.
        Assert.Equal(forged, File.ReadAllBytes(target));
        Assert.Contains(report.Logs, l => l.Type == "Log" && l.Text.StartsWith("DemoGame signed text ready", StringComparison.Ordinal));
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
        // Signing with _otherKey makes the signed case stricter: a build that did check signatures
        // against a publisher key would have reason to refuse this one.
        SignedContent.WritePackaged(packaged.Path, signed ? SignedContent.Signed(assets, _otherKey) : assets);

        // Run as a release build, where the launcher's plain progress lines are absent, so the
        // test also shows that the warning is not limited to debug builds.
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
        // The copied table describes the bundle before it was signed again, so it is removed and
        // the build below works from the changed stage.
        File.Delete(Path.Combine(stage, "VersionFile.bytes"));
        var hotfix = Path.Combine(stage, SignedContent.Hotfix);
        // Assets leaves the old signature out and has closed the file by the time WriteBundle
        // overwrites it, so the new bundle carries one signature, made with _otherKey.
        SignedContent.WriteBundle(hotfix, SignedContent.Signed(SignedContent.Assets(hotfix), _otherKey));
        var manifest = Path.Combine(content.Path, "first.txt");
        File.WriteAllText(manifest, "game/download/**\n");
        var root = Path.Combine(content.Path, "server");
        // The server's content is built after the bundle was replaced, so the download is
        // consistent with its table and only the signature check can stop it.
        ContentBuilder.Build(new BuildOptions(stage, DemoServer.Edition, ContentLayout.Server, root, manifest));
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = root, Edition = DemoServer.Edition });

        // The shipped build settings: the demo's own key.
        var report = await LaunchReport.RunAsync("--version-service", server.BaseUrl, "--data", data.Path);

        // One request means that a refusal is not answered with another download in the same
        // launch.
        Assert.Equal(1, server.Requests.Snapshot().Count(r => r.Path.EndsWith("/" + SignedContent.Hotfix, StringComparison.Ordinal)));
        var error = Assert.Single(report.Logs, l => l.Type is "Error" or "Exception");
        Assert.Equal(Refused + Path.Join(data.Path, SignedContent.Hotfix) + "\": " + NoMatch, error.Text);
        AssertNothingOfTheBundleRan(report);
        // The file and its table entry must go together: an entry left behind would make a later
        // launch treat the bundle as present and not fetch it.
        Assert.False(File.Exists(data.File(SignedContent.Hotfix)));
        Assert.DoesNotContain(SignedContent.Hotfix, WritableArea.TableNames(data.Path));
    }

    [Theory]
    [InlineData("signed by another key")]
    [InlineData("code module recorded longer than its data")]
    [InlineData("cut in half")] // the archive itself no longer opens
    public async Task AStoredBundleThatIsRefusedOrUnreadableIsDroppedAndTheNextLaunchFetchesItAndRunsTheGame(string damage)
    {
        await using var server = await DemoServer.StartAsync();
        using var data = new TempFolder();
        var stored = data.File(SignedContent.Hotfix);
        var first = await LaunchReport.RunAsync("--version-service", server.Url, "--data", data.Path);
        Assert.Contains(first.EntryComponents!, c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        // Table and bundle are recorded while intact, as the reference for what the refusal
        // removes and what the repair must restore.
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
                // Assets drops the signature, so it is read separately here; the block closes the
                // bundle before the same file is overwritten.
                using (var bundle = AssetBundle.LoadFromFile(stored)!)
                {
                    signature = KeyValuePair.Create(BundleSignature.AssetName, bundle.LoadAsset(BundleSignature.AssetName)!);
                }

                // The full length is kept while the data is shortened: a module of 5000 bytes
                // would be stored with 4000 but still recorded as 5000.
                var length = (uint)assets.Single(a => a.Key == SignedContent.CodeModule).Value.Length;
                var cut = SignedContent.BundleBytes(Changed([.. assets, signature], SignedContent.CodeModule, _ => { }, cut: 1000));
                File.WriteAllBytes(stored, ZipRecords.WithRecordedSize(cut, SignedContent.CodeModule, length));
                break;
            default:
                // A zip archive keeps its directory at the end, so the first half alone has lost
                // the list of its entries.
                File.WriteAllBytes(stored, good[..(good.Length / 2)]);
                break;
        }

        server.Server.Requests.Clear();
        var refused = await LaunchReport.RunAsync("--version-service", server.Url, "--data", data.Path);

        var error = Assert.Single(refused.Logs, l => l.Type is "Error" or "Exception");
        Assert.Equal("Error", error.Type);
        // The wording depends on the damage, so only the path of the stored bundle is required in
        // the text.
        Assert.Contains(stored, error.Text);
        AssertNothingOfTheBundleRan(refused);
        Assert.False(File.Exists(stored));
        Assert.Equal(listed.Where(n => n != SignedContent.Hotfix), WritableArea.TableNames(data.Path));
        // The damaged bundle is still listed when the launch checks for updates, so nothing but
        // the table is fetched; the replacement is left to the next launch.
        Assert.Equal(new Dictionary<string, int> { ["VersionFile.bytes"] = 1 }, server.FileRequests());

        server.Server.Requests.Clear();
        var repaired = await LaunchReport.RunAsync("--version-service", server.Url, "--data", data.Path);

        Assert.Equal(1, server.FileRequests()[SignedContent.Hotfix]);
        // Compared with the bytes of the first download, so the repair has to restore the exact
        // file and not just one that loads.
        Assert.Equal(good, File.ReadAllBytes(stored));
        Assert.Equal(listed, WritableArea.TableNames(data.Path));
        Assert.Contains(repaired.EntryComponents!, c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        Assert.DoesNotContain(repaired.Logs, l => l.Type is "Error" or "Exception");
    }

    /// <summary>
    /// The temporary camera stays because no hand-over happened; metadata has to be empty too,
    /// which shows the refusal comes before the first image is loaded.
    /// </summary>
    private static void AssertNothingOfTheBundleRan(LaunchReport report)
    {
        Assert.False(report.HotfixKept);
        Assert.Empty(report.Metadata);
        Assert.DoesNotContain("DemoGame", report.Modules);
        Assert.Contains("TempCamera", report.Roots);
        Assert.DoesNotContain("GameEntry", report.Roots);
    }

    /// <summary>
    /// Expects a target without these files, since File.Copy throws when one exists. Folders that
    /// hold no file are not recreated.
    /// </summary>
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
        // Signed returns a new list, so assets stays unsigned for the first two cases, while the
        // cases below alter signed.
        var signed = SignedContent.Signed(assets, _key);
        switch (spoil)
        {
            case "unsigned":
                return SignedContent.BundleBytes(assets);
            case "other key":
                return SignedContent.BundleBytes(SignedContent.Signed(assets, _otherKey));
            case "code module byte":
                // Flipping one bit keeps every length the same, so nothing but the content can
                // give the change away.
                return SignedContent.BundleBytes(Changed(signed, SignedContent.CodeModule, bytes => bytes[bytes.Length / 2] ^= 1));
            case "metadata image byte":
                return SignedContent.BundleBytes(Changed(signed, "System.Core.dll.bytes", bytes => bytes[^1] ^= 0x80));
            case "two assets swapped":
                var qr = signed.FindIndex(a => a.Key == "QRCoder.dll.bytes");
                var json = signed.FindIndex(a => a.Key == "Newtonsoft.Json.dll.bytes");
                (signed[qr], signed[json]) = (KeyValuePair.Create(signed[qr].Key, signed[json].Value), KeyValuePair.Create(signed[json].Key, signed[qr].Value));
                return SignedContent.BundleBytes(signed);
            case "signature truncated":
                // Dropping the last byte leaves a signature that is present but cannot verify,
                // hence the mismatch reason and not the one for an unsigned bundle.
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
                // The signed assets and their signature stay untouched; only the extra entry in
                // front can cause the refusal.
                return SignedContent.BundleBytes([KeyValuePair.Create("Extra.json", "{}"u8.ToArray()), .. signed]);
            case "code module recorded longer than its data":
                // Read before the next line, because Changed replaces the entry in signed and the
                // original length would be lost.
                var length = (uint)signed.Single(a => a.Key == SignedContent.CodeModule).Value.Length;
                var cut = SignedContent.BundleBytes(Changed(signed, SignedContent.CodeModule, _ => { }, cut: 1000));
                return ZipRecords.WithRecordedSize(cut, SignedContent.CodeModule, length);
            default:
                // A label without a case stops the test here, so a misspelt one cannot pass as an
                // unspoilt bundle.
                throw new ArgumentOutOfRangeException(nameof(spoil), spoil, null);
        }
    }

    /// <summary>The demo's assets with an entry template whose content version is read from a text of its own.</summary>
    private static List<KeyValuePair<string, byte[]>> WithVersionText(string version)
    {
        // The result is unsigned: callers sign it afterwards, so that the signature covers both
        // the new template and the version text.
        var assets = SignedContent.PackagedAssets();
        var template = "{\"objects\":[{\"name\":\"GameEntry\",\"components\":[{\"type\":\"DemoGame.GameEntry\",\"fields\":{\"ContentVersion\":{\"$asset\":\"" + Version + "\"}}}]}]}";
        assets = Changed(assets, Entry, template);
        // First in the archive, far from the records at its end that the open file may still hold in its buffer.
        assets.Insert(0, KeyValuePair.Create(Version, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(version))));
        return assets;
    }

    /// <summary>
    /// Replaces the asset in place and returns the same list, so the caller's list changes too. An
    /// unknown name gives index -1 and the indexer throws.
    /// </summary>
    private static List<KeyValuePair<string, byte[]>> Changed(List<KeyValuePair<string, byte[]>> assets, string name, string text)
    {
        var index = assets.FindIndex(a => a.Key == name);
        assets[index] = KeyValuePair.Create(name, Encoding.UTF8.GetBytes(text));
        return assets;
    }

    private static List<KeyValuePair<string, byte[]>> Changed(List<KeyValuePair<string, byte[]>> assets, string name, Action<byte[]> change, int cut = 0)
    {
        var index = assets.FindIndex(a => a.Key == name);
        // The range copies the array, so the change never reaches bytes shared with another list.
        // A cut of 0 keeps the whole asset, 1000 drops its last 1000 bytes, and a cut longer than
        // the asset throws.
        var bytes = assets[index].Value[..^cut];
        change(bytes);
        assets[index] = KeyValuePair.Create(name, bytes);
        return assets;
    }
}
