using System.Security.Cryptography;
using Corvel.Engine.Bundles;
using Corvel.Engine.Modules;
using CorvelMain;

/// <summary>Opens the hot-update bundle, registers the library modules' metadata and loads the game's code module.</summary>
public class HotfixCtrl
{
    private const string MetadataSuffix = ".dll.bytes";
    private const string ModuleSuffix = ".bytes";
    private const string RefusalPrefix = "The hot-update bundle is refused and its code not loaded: \"";
    private const string UnsignedWarning = "The hot-update code is loaded without a signature check: the build names no publisher key, so downloaded code is not authenticated.";

    /// <summary>The single instance.</summary>
    public static HotfixCtrl Instance { get; } = new();

    /// <summary>The library modules whose metadata is registered, in registration order.</summary>
    public static List<string> aotMetaAssemblyFiles = [.. BuildSettings.Current.AotMetadataModules];

    /// <summary>The opened hot-update bundle; absent until <see cref="LoadHotifx"/> opens it, then kept open.</summary>
    public AssetBundle? hotfixAb;

    // The checked bytes of the code assets while a signed bundle loads; null otherwise.
    private Dictionary<string, byte[]>? m_SignedAssets;

    /// <summary>Opens the bundle from the writable or else the read-only area, registers the metadata, loads the code module.</summary>
    /// <remarks>Leaves <see cref="hotfixAb"/> absent when no version table lists the bundle or the file does not open.</remarks>
    /// <exception cref="InvalidDataException">A metadata image or the code module is missing from the bundle.</exception>
    public void LoadHotifx()
    {
        string root;
        if (VersionLocalModel.Instance.GetVersionFileEntity(MainConstDefine.HotfixAssetBundlePath) != null)
        {
            root = MainConstDefine.LocalAssetBundlePath;
        }
        else if (VersionStreamingModel.Instance.GetVersionFileEntity(MainConstDefine.HotfixAssetBundlePath) != null)
        {
            root = MainConstDefine.StreamingAssetBundlePath;
        }
        else
        {
            MainEntry.LogError("Hotifx程序集不存在");
            return;
        }

        hotfixAb = AssetBundle.LoadFromFile(Path.Join(root, MainConstDefine.HotfixAssetBundlePath));
        if (hotfixAb == null)
        {
            return;
        }

        var key = BuildSettings.Current.PublisherKey;
        if (key == null)
        {
            MainEntry.LogWarning(UnsignedWarning);
        }
        else
        {
            var refusal = ReadSigned(hotfixAb, key);
            if (refusal != null)
            {
                MainEntry.LogError(RefusalPrefix + hotfixAb.Path + "\": " + refusal);
                hotfixAb.Unload();
                hotfixAb = null;
                return;
            }
        }

        try
        {
            LoadMetadataForAOTAssemblies();
            var moduleAsset = BuildSettings.Current.CodeModuleAsset;
            CodeModules.Load(LoadCode(moduleAsset));
            var moduleName = moduleAsset.EndsWith(ModuleSuffix, StringComparison.Ordinal) ? moduleAsset[..^ModuleSuffix.Length] : moduleAsset;
            MainEntry.Log(moduleName + "加载完毕");
        }
        finally
        {
            m_SignedAssets = null;
        }
    }

    private void LoadMetadataForAOTAssemblies()
    {
        foreach (var name in aotMetaAssemblyFiles)
        {
            // The runtime's answer is not examined: a refused image does not stop the others.
            CodeModules.RegisterMetadata(LoadCode(name + MetadataSuffix), MetadataMode.Superset);
        }

        MainEntry.Log("补充元数据Dll加载完毕==" + aotMetaAssemblyFiles.ToJson());
    }

    /// <summary>The asset's bytes: the ones whose signature was checked, else read from the bundle now.</summary>
    private byte[] LoadCode(string name) =>
        m_SignedAssets != null ? m_SignedAssets[name] : LoadRequired(hotfixAb!, name);

    /// <summary>Reads every code asset in load order and checks the publisher's signature over them; the reason when refused.</summary>
    /// <remarks>The checked bytes are the ones handed to the runtime, so the file cannot change between check and load.</remarks>
    private string? ReadSigned(AssetBundle bundle, ECDsa key)
    {
        var names = new List<string>(aotMetaAssemblyFiles.Count + 1);
        foreach (var module in aotMetaAssemblyFiles)
        {
            names.Add(module + MetadataSuffix);
        }

        names.Add(BuildSettings.Current.CodeModuleAsset);
        var signature = bundle.LoadAsset(BundleSignature.AssetName);
        if (signature == null)
        {
            return "it carries no publisher signature.";
        }

        var assets = new List<KeyValuePair<string, byte[]>>(names.Count);
        foreach (var name in names)
        {
            var bytes = bundle.LoadAsset(name);
            if (bytes == null)
            {
                return $"the signed asset \"{name}\" is missing or unreadable.";
            }

            assets.Add(new(name, bytes));
        }

        if (!BundleSignature.Verify(assets, signature, key))
        {
            return "its signature does not match the publisher key (signed by another key, or the code was altered).";
        }

        m_SignedAssets = new Dictionary<string, byte[]>(assets, StringComparer.Ordinal);
        return null;
    }

    private static byte[] LoadRequired(AssetBundle bundle, string name) =>
        bundle.LoadAsset(name) ?? throw new InvalidDataException($"The hot-update bundle \"{bundle.Path}\" has no asset \"{name}\".");
}
