/*
 * Checks that the loader compares the hot-update bundle's signature with the publisher key from
 * the build settings before any of its code is registered or loaded. Each test signs or spoils the
 * demo's assets in memory, writes them as a packaged bundle, writes settings with or without a key
 * and launches a child over both. A refusal must give one error and leave the launcher scene
 * standing, while settings without a key give a warning and load the bundle. The last test takes
 * the download road instead, with a server built from re-signed content.
 */
using System.Security.Cryptography;
using Corvel.Engine.Bundles;
using Corvel.Server;
using Corvel.Tools.Building;

namespace Corvel.Player.Tests.EndToEnd;

/// <summary>Standalone launches of the demo's hot-update bundle, signed or spoilt, with build settings that name a publisher key or none.</summary>
public sealed class SignedBundleTests : IDisposable
{
    /// <summary>
    /// Ends with the quote that opens the bundle's path; the full message continues with the path,
    /// a closing quote, a colon and the reason.
    /// </summary>
    private const string Refused = "MainEntryLog==>The hot-update bundle is refused and its code not loaded: \"";

    private const string Unauthenticated =
        "MainEntryLog==>The hot-update code is loaded without a signature check: the build names no publisher key, so downloaded code is not authenticated.";

    private const string NoMatch = "its signature does not match the publisher key (signed by another key, or the code was altered).";

    /// <summary>
    /// Plays the publisher: its bundles must pass when WriteProgram names it in the settings. xUnit
    /// creates the class anew for each test case, so keys are never shared between cases.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// Signs bundles that are well formed but do not come from the publisher.
    /// </summary>
    private readonly ECDsa _otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        _key.Dispose();
        _otherKey.Dispose();
    }

    /// <summary>
    /// The reasons fall into three groups: no signature at all, a signature that does not match,
    /// and a signed asset that cannot be read. Each first argument must be a case of Spoil, which
    /// throws on an unknown name.
    /// </summary>
    [Theory]
    [InlineData("unsigned", "it carries no publisher signature.")]
    [InlineData("other key", NoMatch)]
    [InlineData("code module byte", NoMatch)]
    [InlineData("metadata image byte", NoMatch)]
    [InlineData("two assets swapped", NoMatch)]
    [InlineData("signature truncated", NoMatch)]
    [InlineData("code module missing", "the signed asset \"DemoGame.dll.bytes\" is missing or unreadable.")]
    public async Task AnUnsignedOrAlteredBundleIsRefusedWithOneErrorAndNothingOfItRuns(string spoil, string reason)
    {
        using var data = new TempFolder();
        using var program = new TempFolder();
        using var packaged = new TempFolder();
        SignedContent.WritePackaged(packaged.Path, Spoil(spoil));

        var report = await LaunchReport.RunAsync(LaunchChild.ProgramOption, SignedContent.WriteProgram(program.Path, _key),
            "--standalone", "--data", data.Path, "--packaged", packaged.Path);

        // Single fails on a second error too, so a refusal must not set off follow-up exceptions
        // in the frames that LaunchChild still runs.
        var error = Assert.Single(report.Logs, l => l.Type is "Error" or "Exception" or "Assert");
        Assert.Equal("Error", error.Type);
        Assert.StartsWith(Refused, error.Text);
        // Start and end are checked apart, which leaves the folder part of the path open.
        Assert.EndsWith(SignedContent.Hotfix + "\": " + reason, error.Text);
        AssertNothingOfTheBundleRan(report);
    }

    [Fact]
    public async Task ABundleSignedByThePublisherKeyLoadsWithoutAWarning()
    {
        using var data = new TempFolder();
        using var program = new TempFolder();
        using var packaged = new TempFolder();
        SignedContent.WritePackaged(packaged.Path, SignedContent.Signed(SignedContent.PackagedAssets(), _key));

        var report = await LaunchReport.RunAsync(LaunchChild.ProgramOption, SignedContent.WriteProgram(program.Path, _key),
            "--standalone", "--data", data.Path, "--packaged", packaged.Path);

        Assert.Contains(report.EntryComponents!, c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        // CodeAssets is expected to hold the metadata images in registration order and one further
        // entry last, which is left out. Cutting the suffix turns "System.Core.dll.bytes" into
        // "System.Core".
        Assert.Equal(SignedContent.CodeAssets[..^1].Select(a => a[..^".dll.bytes".Length]), report.Metadata);
        Assert.DoesNotContain("TempCamera", report.Roots);
        Assert.DoesNotContain(report.Logs, l => l.Type is "Error" or "Exception" || LauncherWarning(l));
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
        // The signed case uses the other key on purpose: loading succeeds with any signature,
        // because there is nothing to compare it with.
        SignedContent.WritePackaged(packaged.Path, signed ? SignedContent.Signed(assets, _otherKey) : assets);

        // With --release the loader's plain log lines disappear, so this also shows that the
        // warning does not depend on a debug build.
        var report = await LaunchReport.RunAsync(LaunchChild.ProgramOption, SignedContent.WriteProgram(program.Path, key: null),
            "--standalone", "--release", "--data", data.Path, "--packaged", packaged.Path);

        Assert.Contains(report.EntryComponents!, c => c.Type == "DemoGame.GameEntry" && c.FromModule);
        Assert.Equal(Unauthenticated, Assert.Single(report.Logs, LauncherWarning).Text);
        Assert.DoesNotContain(report.Logs, l => l.Type is "Error" or "Exception");
    }

    [Fact]
    public async Task ALaunchAgainstAServerWhoseBundleWasRebuiltWithAnotherKeyDownloadsItAndStopsWithTheRefusal()
    {
        using var content = new TempFolder();
        using var data = new TempFolder();
        var stage = Path.Combine(content.Path, "stage");
        CopyFolder(DemoServer.ContentFolder, stage);
        // The copied table holds the digest of the bundle before it was signed again, so it must
        // not enter the new build.
        File.Delete(Path.Combine(stage, "VersionFile.bytes"));
        var hotfix = Path.Combine(stage, SignedContent.Hotfix);
        // The arguments are evaluated first, so the assets are read from the old bundle before the
        // same path is written.
        SignedContent.WriteBundle(hotfix, SignedContent.Signed(SignedContent.Assets(hotfix), _otherKey));
        var manifest = Path.Combine(content.Path, "first.txt");
        // Puts the files below game/download into the first package, the hot-update bundle among
        // them; game/extra stays outside the pattern.
        File.WriteAllText(manifest, "game/download/**\n");
        var root = Path.Combine(content.Path, "server");
        ContentBuilder.Build(new BuildOptions(stage, DemoServer.Edition, ContentLayout.Server, root, manifest));
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = root, Edition = DemoServer.Edition });

        // The shipped build settings: the demo's own key.
        var report = await LaunchReport.RunAsync("--version-service", server.BaseUrl, "--data", data.Path);

        // Equal bytes prove that the download finished and was kept, so the refusal comes from the
        // signature and not from a failed transfer.
        Assert.Equal(File.ReadAllBytes(Path.Combine(root, DemoServer.Edition, "Android", SignedContent.Hotfix)), File.ReadAllBytes(data.File(SignedContent.Hotfix)));
        var error = Assert.Single(report.Logs, l => l.Type is "Error" or "Exception");
        // The path is known exactly here, so the whole message is compared; it must name the
        // downloaded copy in the data folder, not the packaged one.
        Assert.Equal(Refused + Path.Join(data.Path, SignedContent.Hotfix) + "\": " + NoMatch, error.Text);
        AssertNothingOfTheBundleRan(report);
    }

    /// <summary>
    /// Covers both halves of a refusal: no metadata image or module of the bundle was taken, and
    /// the scene was not handed over to the game.
    /// </summary>
    private static void AssertNothingOfTheBundleRan(LaunchReport report)
    {
        Assert.Empty(report.Metadata);
        Assert.DoesNotContain("DemoGame", report.Modules);
        Assert.Contains("TempCamera", report.Roots);
        Assert.DoesNotContain("GameEntry", report.Roots);
    }

    /// <summary>
    /// Expects a target folder without these files, because File.Copy throws when the destination
    /// exists.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the tree: "game/extra/bonus.assetbundle" below the source
            // lands under the same subfolders of the target, which are created first.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // The stand-in read-only area lacks the log viewer's skin, which the engine warns about.
    private static bool LauncherWarning(LaunchReport.Line line) => line.Type == "Warning" && line.Text.StartsWith("MainEntryLog==>", StringComparison.Ordinal);

    /// <summary>
    /// Builds the asset list for one refusal case. Except for "unsigned" and "other key", the
    /// change is made after signing with the publisher key, so the signature still describes the
    /// unaltered assets.
    /// </summary>
    private List<KeyValuePair<string, byte[]>> Spoil(string spoil)
    {
        var assets = SignedContent.PackagedAssets();
        var signed = SignedContent.Signed(assets, _key);
        switch (spoil)
        {
            case "unsigned":
                return assets;
            case "other key":
                return SignedContent.Signed(assets, _otherKey);
            case "code module byte":
                // Flips the lowest bit of the middle byte; the length stays the same, so only a
                // check of the content can notice it.
                return Changed(signed, SignedContent.CodeModule, bytes => bytes[bytes.Length / 2] ^= 1);
            case "metadata image byte":
                // Changes the very last byte of a metadata image, which shows that the signature
                // covers more than the code module and reaches to the end of the data.
                return Changed(signed, "System.Core.dll.bytes", bytes => bytes[^1] ^= 0x80);
            case "two assets swapped":
                // Only the values change places while the names stay put. No byte is altered, so
                // this case passes only if the signature ties each content to its name.
                var qr = signed.FindIndex(a => a.Key == "QRCoder.dll.bytes");
                var json = signed.FindIndex(a => a.Key == "Newtonsoft.Json.dll.bytes");
                (signed[qr], signed[json]) = (KeyValuePair.Create(signed[qr].Key, signed[json].Value), KeyValuePair.Create(signed[json].Key, signed[qr].Value));
                return signed;
            case "signature truncated":
                // Nothing is flipped here; the signature asset just loses its last byte.
                return Changed(signed, BundleSignature.AssetName, _ => { }, cut: 1);
            case "code module missing":
                // The signature remains in the bundle, so the loader must report the absent asset
                // by name and not a mismatch.
                return [.. signed.Where(a => a.Key != SignedContent.CodeModule)];
            default:
                throw new ArgumentOutOfRangeException(nameof(spoil), spoil, null);
        }
    }

    /// <summary>
    /// Replaces one asset's bytes in the given list and returns that same list. The name must be
    /// present: FindIndex gives -1 otherwise, and the indexer then throws.
    /// </summary>
    private static List<KeyValuePair<string, byte[]>> Changed(List<KeyValuePair<string, byte[]>> assets, string name, Action<byte[]> change, int cut = 0)
    {
        var index = assets.FindIndex(a => a.Key == name);
        // A range on an array makes a copy, so the change does not reach other lists that hold the
        // same array. With cut 0 the copy is complete; with cut 1, ten bytes become the first
        // nine.
        var bytes = assets[index].Value[..^cut];
        change(bytes);
        assets[index] = KeyValuePair.Create(name, bytes);
        return assets;
    }
}
