using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using Corvel.Tools.Building;
using Corvel.Tools.Bundles;

namespace DemoContent;

/// <summary>Writes "packaged/AssetBundles" (content 1.0.0) and "demo-server/1.1.0/Android" (content 1.1.0) below the output folder.</summary>
/// <remarks>
/// 1.1.0 changes every 1.0.0 bundle and adds two: a first-package one and one the game downloads itself.
/// The data is seeded noise, so the same input always gives the same bytes, the signatures aside.
/// When the settings name a publisher key, both hot-update bundles are signed with the demo's own key pair:
/// the private key is made once in "keys" below the output folder and kept for later builds (so content
/// already downloaded stays valid); its public key goes to "settings/", shipped next to the build settings.
/// </remarks>
internal static class DemoBuild
{
    public const string PackagedVersion = "1.0.0";
    public const string ServerVersion = "1.1.0";
    public const string ServerFolder = "demo-server";
    public const string PackagedFolder = "packaged";

    private const string Hotfix = "game/download/hotfix.assetbundle";
    private const string Level = "game/download/demo/level.assetbundle";
    private const string Art = "game/download/demo/art.assetbundle";
    private const string Sounds = "game/download/demo/sounds.assetbundle";
    private const string Bonus = "game/extra/bonus.assetbundle";
    private const string FirstPackage = "game/download/**\n";
    private const string KeysFolder = "keys";
    private const string SettingsFolder = "settings";

    public static void Run(HotfixNames names, string gameFolder, string outDir)
    {
        using var key = names.PublisherKey == null ? null : DemoKey(outDir, names.PublisherKey);
        var work = Path.Combine(outDir, "demo-work");
        Reset(work);
        var manifest = Path.Combine(work, "first-package.txt");
        File.WriteAllText(manifest, FirstPackage);

        var first = Stage(work, PackagedVersion);
        WriteHotfix(first, names, gameFolder, PackagedVersion, key);
        WriteLevel(first, "Level 1 — content " + PackagedVersion, ["#ff9a3c", "#3cc8ff"], 180);
        WriteNoise(first, Art, "starfield.bytes", 256 * 1024, seed: 1);

        var second = Stage(work, ServerVersion);
        WriteHotfix(second, names, gameFolder, ServerVersion, key);
        WriteLevel(second, "Level 2 — content " + ServerVersion, ["#ff5c8a", "#7cff6b", "#ffd23c"], 260);
        WriteNoise(second, Art, "starfield.bytes", 3 * 1024 * 1024, seed: 2);
        WriteNoise(second, Sounds, "theme.bytes", 2 * 1024 * 1024, seed: 3);
        WriteBonus(second);

        var packaged = Path.Combine(outDir, PackagedFolder, ContentBuilder.PackagedFolder);
        Reset(packaged);
        Directory.Delete(packaged);
        ContentBuilder.Build(new BuildOptions(first, PackagedVersion, ContentLayout.Packaged, Path.Combine(outDir, PackagedFolder), manifest));

        var server = Path.Combine(outDir, ServerFolder);
        Reset(server);
        ContentBuilder.Build(new BuildOptions(second, ServerVersion, ContentLayout.Server, server, manifest));
        Directory.Delete(work, recursive: true);
    }

    private static string Stage(string work, string version)
    {
        var folder = Path.Combine(work, version);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The demo's signing key, made on the first build; its public key is written where the settings name it.</summary>
    private static ECDsa DemoKey(string outDir, string publicFile)
    {
        ContentName.Check(publicFile, "The publisher key file");
        var keys = Path.Combine(outDir, KeysFolder);
        var privateFile = Path.Combine(keys, "publisher.pem");
        if (!File.Exists(privateFile))
        {
            Directory.CreateDirectory(keys);
            PublisherKeyFiles.Create(privateFile, Path.Combine(keys, "publisher.pub.pem"));
        }

        var key = PublisherKeyFiles.ReadPrivate(privateFile);
        var shipped = Path.Combine(outDir, SettingsFolder, publicFile);
        Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
        PublisherKeyFiles.WritePublic(shipped, key);
        return key;
    }

    private static void WriteHotfix(string stage, HotfixNames names, string gameFolder, string version, ECDsa? key)
    {
        // The code assets in load order, then the entry template; the signature covers every one of them.
        var bundle = new BundleWriter();
        foreach (var module in names.MetadataModules)
        {
            bundle.Add(module + ".dll.bytes", File.ReadAllBytes(ModuleImage(gameFolder, module)));
        }

        bundle.Add(names.CodeModuleAsset, File.ReadAllBytes(Path.Combine(gameFolder, "DemoGame.dll")));

        var entry = new
        {
            objects = new[]
            {
                new { name = "GameEntry", components = new[] { new { type = "DemoGame.GameEntry", fields = new { ContentVersion = version } } } },
            },
        };
        bundle.AddTemplate(names.EntryObjectAsset, JsonSerializer.Serialize(entry));
        if (key != null)
        {
            bundle.Sign(key);
        }

        Write(stage, Hotfix, bundle);
    }

    /// <summary>The module's image: next to the game's build for packages and the engine, else the runtime's own.</summary>
    private static string ModuleImage(string gameFolder, string module)
    {
        var local = Path.Combine(gameFolder, module + ".dll");
        if (File.Exists(local))
        {
            return local;
        }

        var runtime = Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), module + ".dll");
        return File.Exists(runtime) ? runtime : throw new FileNotFoundException($"No image of the module \"{module}\" was found.", module);
    }

    private static void WriteLevel(string stage, string title, string[] colors, int speed)
    {
        var bundle = new BundleWriter();
        bundle.AddTemplate("level.json", JsonSerializer.Serialize(new { title, colors, speed }));
        Write(stage, Level, bundle);
    }

    private static void WriteNoise(string stage, string name, string asset, int size, int seed)
    {
        var data = new byte[size];
        new Random(seed).NextBytes(data);
        var bundle = new BundleWriter();
        bundle.Add(asset, data);
        Write(stage, name, bundle);
    }

    private static void WriteBonus(string stage)
    {
        var data = new byte[1024 * 1024];
        new Random(4).NextBytes(data);
        var bundle = new BundleWriter();
        bundle.AddTemplate("bonus.json", JsonSerializer.Serialize(new { title = "Bonus stage downloaded on demand" }));
        bundle.Add("bonus.bytes", data);
        Write(stage, Bonus, bundle);
    }

    private static void Write(string stage, string name, BundleWriter bundle)
    {
        var path = Path.Combine(stage, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        bundle.WriteFile(path);
    }

    private static void Reset(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }
}
