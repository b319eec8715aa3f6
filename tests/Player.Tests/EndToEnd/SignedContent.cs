using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Corvel.Engine.Bundles;
using Corvel.Tools.Building;
using Corvel.Tools.Bundles;

namespace Corvel.Player.Tests.EndToEnd;

/// <summary>The demo's hot-update bundle taken apart and rebuilt, signed with keys made by the test, and build settings naming such a key or none.</summary>
public static class SignedContent
{
    public const string Hotfix = "game/download/hotfix.assetbundle";

    public const string CodeModule = "DemoGame.dll.bytes";

    /// <summary>The demo bundle's code assets in load order: the eight metadata images, then the code module.</summary>
    public static readonly string[] CodeAssets =
        [.. new[] { "System.Runtime", "System", "System.Core", "System.Threading.Tasks", "Corvel.Engine", "QRCoder", "Newtonsoft.Json", "Google.Protobuf" }.Select(m => m + ".dll.bytes"), CodeModule];

    /// <summary>The assets of a demo hot-update bundle, the signature left out, in the bundle's order.</summary>
    public static List<KeyValuePair<string, byte[]>> Assets(string bundlePath)
    {
        using var bundle = AssetBundle.LoadFromFile(bundlePath) ?? throw new InvalidOperationException("the demo bundle is missing: " + bundlePath);
        using var zip = System.IO.Compression.ZipFile.OpenRead(bundlePath);
        return [.. zip.Entries.Where(e => e.FullName != BundleSignature.AssetName).Select(e => KeyValuePair.Create(e.FullName, bundle.LoadAsset(e.FullName)!))];
    }

    /// <summary>The assets of the demo's packaged hot-update bundle.</summary>
    public static List<KeyValuePair<string, byte[]>> PackagedAssets() =>
        Assets(Path.Combine(AppContext.BaseDirectory, "packaged", "AssetBundles", Hotfix));

    /// <summary>The assets with the signature by <paramref name="key"/> over all of them in their order appended.</summary>
    public static List<KeyValuePair<string, byte[]>> Signed(List<KeyValuePair<string, byte[]>> assets, ECDsa key) =>
        [.. assets, KeyValuePair.Create(BundleSignature.AssetName, BundleSignature.Sign(assets, key))];

    /// <summary>The bundle file's bytes for these entries, as they are.</summary>
    public static byte[] BundleBytes(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var memory = new MemoryStream();
        BundleWriter.WriteEntries(memory, entries);
        return memory.ToArray();
    }

    /// <summary>Writes the entries as they are, names unchecked, as the bundle file at <paramref name="path"/>.</summary>
    public static void WriteBundle(string path, IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        BundleWriter.WriteEntries(file, entries);
    }

    /// <summary>A read-only area holding only a hot-update bundle of these entries.</summary>
    public static void WritePackaged(string folder, IEnumerable<KeyValuePair<string, byte[]>> entries) => WritePackaged(folder, BundleBytes(entries));

    /// <summary>A read-only area holding only this hot-update bundle file.</summary>
    public static void WritePackaged(string folder, byte[] bundle)
    {
        var stage = Path.Combine(folder, "stage");
        Directory.CreateDirectory(Path.Combine(stage, Path.GetDirectoryName(Hotfix)!));
        File.WriteAllBytes(Path.Combine(stage, Hotfix), bundle);
        ContentBuilder.Build(new BuildOptions(stage, "1.0.0", ContentLayout.Packaged, folder));
    }

    /// <summary>A stand-in program folder whose build settings are the shipped ones naming <paramref name="key"/>'s public key, or none.</summary>
    public static string WriteProgram(string folder, ECDsa? key)
    {
        var settings = Path.Combine(folder, "settings");
        Directory.CreateDirectory(settings);
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "settings", "build.json")))!.AsObject();
        json.Remove("publisherKey");
        if (key != null)
        {
            File.WriteAllText(Path.Combine(settings, "test-key.pem"), key.ExportSubjectPublicKeyInfoPem());
            json["publisherKey"] = "test-key.pem";
        }

        File.WriteAllText(Path.Combine(settings, "build.json"), json.ToJsonString());
        return folder;
    }
}
