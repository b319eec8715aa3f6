using Corvel.Engine.Bundles;
using Corvel.Engine.Modules;
using CorvelMain;

/// <summary>Opens the hot-update bundle, registers the library modules' metadata and loads the game's code module.</summary>
public class HotfixCtrl
{
    private const string MetadataSuffix = ".dll.bytes";
    private const string ModuleSuffix = ".bytes";

    /// <summary>The single instance.</summary>
    public static HotfixCtrl Instance { get; } = new();

    /// <summary>The library modules whose metadata is registered, in registration order.</summary>
    public static List<string> aotMetaAssemblyFiles = [.. BuildSettings.Current.AotMetadataModules];

    /// <summary>The opened hot-update bundle; absent until <see cref="LoadHotifx"/> opens it, then kept open.</summary>
    public AssetBundle? hotfixAb;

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

        LoadMetadataForAOTAssemblies();
        var moduleAsset = BuildSettings.Current.CodeModuleAsset;
        CodeModules.Load(LoadRequired(hotfixAb, moduleAsset));
        var moduleName = moduleAsset.EndsWith(ModuleSuffix, StringComparison.Ordinal) ? moduleAsset[..^ModuleSuffix.Length] : moduleAsset;
        MainEntry.Log(moduleName + "加载完毕");
    }

    private void LoadMetadataForAOTAssemblies()
    {
        foreach (var name in aotMetaAssemblyFiles)
        {
            // The runtime's answer is not examined: a refused image does not stop the others.
            CodeModules.RegisterMetadata(LoadRequired(hotfixAb!, name + MetadataSuffix), MetadataMode.Superset);
        }

        MainEntry.Log("补充元数据Dll加载完毕==" + aotMetaAssemblyFiles.ToJson());
    }

    private static byte[] LoadRequired(AssetBundle bundle, string name) =>
        bundle.LoadAsset(name) ?? throw new InvalidDataException($"The hot-update bundle \"{bundle.Path}\" has no asset \"{name}\".");
}
