using System.Security.Cryptography;
using System.Text;
using Corvel.Engine.Bundles;
using Corvel.Engine.Logging;
using Corvel.Engine.Modules;
using CorvelMain;

/// <summary>Opens the hot-update bundle, registers the library modules' metadata and loads the game's code module.</summary>
public class HotfixCtrl
{
    private const string MetadataSuffix = ".dll.bytes";
    private const string ModuleSuffix = ".bytes";
    private const string RefusalPrefix = "The hot-update bundle is refused and its code not loaded: \"";
    private const string UnsignedWarning = "The hot-update code is loaded without a signature check: the build names no publisher key, so downloaded code is not authenticated.";
    private const string NoMatch = "its signature does not match the publisher key (signed by another key, or the bundle was altered).";

    /// <summary>The single instance.</summary>
    public static HotfixCtrl Instance { get; } = new();

    /// <summary>The library modules whose metadata is registered, in registration order.</summary>
    public static List<string> aotMetaAssemblyFiles = [.. BuildSettings.Current.AotMetadataModules];

    /// <summary>The opened hot-update bundle; absent until <see cref="LoadHotifx"/> opens it and, with a publisher key, until its signature holds; then kept open.</summary>
    public AssetBundle? hotfixAb;

    // The checked bytes of every asset of a signed bundle, until the hand-over is done; null otherwise.
    private IReadOnlyDictionary<string, byte[]>? m_SignedAssets;

    /// <summary>Opens the bundle from the writable or else the read-only area, registers the metadata, loads the code module.</summary>
    /// <remarks>
    /// Leaves <see cref="hotfixAb"/> absent when no version table lists the bundle, the file does not open or its signature is
    /// refused. A writable copy that does not open or is refused is dropped from the writable table and deleted, so the next
    /// check fetches it again; the read-only area is never touched.
    /// </remarks>
    /// <exception cref="InvalidDataException">A metadata image or the code module is missing from the bundle.</exception>
    public void LoadHotifx()
    {
        string root;
        var writable = VersionLocalModel.Instance.GetVersionFileEntity(MainConstDefine.HotfixAssetBundlePath) != null;
        if (writable)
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

        var path = Path.Join(root, MainConstDefine.HotfixAssetBundlePath);
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle == null)
        {
            DropWritableCopy(writable, path);
            return;
        }

        var key = BuildSettings.Current.PublisherKey;
        if (key == null)
        {
            MainEntry.LogWarning(UnsignedWarning);
        }
        else if (!CheckSigned(bundle, key))
        {
            DropWritableCopy(writable, path);
            return;
        }

        hotfixAb = bundle;
        LoadMetadataForAOTAssemblies();
        var moduleAsset = BuildSettings.Current.CodeModuleAsset;
        CodeModules.Load(LoadCode(moduleAsset));
        var moduleName = moduleAsset.EndsWith(ModuleSuffix, StringComparison.Ordinal) ? moduleAsset[..^ModuleSuffix.Length] : moduleAsset;
        MainEntry.Log(moduleName + "加载完毕");
    }

    /// <summary>The text of an asset of the opened bundle: the checked bytes when it was signed, else read now; null when there is none.</summary>
    internal string? LoadText(string name)
    {
        if (m_SignedAssets != null)
        {
            return m_SignedAssets.TryGetValue(name, out var bytes) ? Encoding.UTF8.GetString(bytes) : null;
        }

        return hotfixAb?.LoadTemplateText(name);
    }

    /// <summary>Lets go of the checked bytes once the hand-over has read all it needs.</summary>
    internal void ReleaseCheckedAssets() => m_SignedAssets = null;

    private void LoadMetadataForAOTAssemblies()
    {
        foreach (var name in aotMetaAssemblyFiles)
        {
            // The runtime's answer is not examined: a refused image does not stop the others.
            CodeModules.RegisterMetadata(LoadCode(name + MetadataSuffix), MetadataMode.Superset);
        }

        MainEntry.Log("补充元数据Dll加载完毕==" + aotMetaAssemblyFiles.ToJson());
    }

    /// <summary>The asset's bytes: the checked ones of a signed bundle, else read from the bundle now.</summary>
    private byte[] LoadCode(string name)
    {
        if (m_SignedAssets != null)
        {
            return m_SignedAssets.TryGetValue(name, out var bytes) ? bytes : throw MissingAsset(hotfixAb!, name);
        }

        return hotfixAb!.LoadAsset(name) ?? throw MissingAsset(hotfixAb, name);
    }

    /// <summary>Reads every asset once and checks it against the publisher's signature; on refusal logs the one error line and closes the bundle.</summary>
    /// <remarks>Only the checked bytes are used afterwards, so the file cannot change between the check and the load.</remarks>
    private bool CheckSigned(AssetBundle bundle, ECDsa key)
    {
        var passed = false;
        try
        {
            string? refusal;
            SignedAssets? signed = null;
            try
            {
                signed = SignedAssets.Read(bundle, key);
                refusal = Reason(signed);
            }
            // Whatever a lying archive makes the read raise is one more refusal, so the copy is still dropped.
            catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException or OverflowException or UnauthorizedAccessException)
            {
                refusal = "it cannot be read: " + LogText.Quote(ex.Message);
            }

            if (refusal != null)
            {
                MainEntry.LogError(RefusalPrefix + bundle.Path + "\": " + refusal);
                return false;
            }

            m_SignedAssets = signed!.Assets;
            passed = true;
            return true;
        }
        finally
        {
            // Whatever ended the check, a bundle that did not pass it is never kept.
            if (!passed)
            {
                bundle.Unload();
            }
        }
    }

    private static string? Reason(SignedAssets signed) => signed.Failure switch
    {
        SignedReadFailure.None => null,
        SignedReadFailure.Unsigned => "it carries no publisher signature.",
        SignedReadFailure.Unreadable => $"the signed asset {LogText.Quote(signed.AssetName)} is missing or unreadable.",
        SignedReadFailure.Altered => $"the asset {LogText.Quote(signed.AssetName)} differs from what its signature covers.",
        SignedReadFailure.Uncovered => $"the asset {LogText.Quote(signed.AssetName)} is not covered by its signature.",
        _ => NoMatch,
    };

    /// <summary>Forgets a writable copy that cannot be used: its record is saved out of the table first, then the file goes.</summary>
    private static void DropWritableCopy(bool writable, string path)
    {
        if (!writable)
        {
            return;
        }

        var local = VersionLocalModel.Instance;
        local.VersionDic.Remove(MainConstDefine.HotfixAssetBundlePath);
        try
        {
            local.SaveVersion();
            IOUtil.DeleteFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            MainEntry.LogError("The unusable hot-update bundle could not be dropped from the writable area: " + LogText.Quote(ex.Message));
        }
    }

    private static InvalidDataException MissingAsset(AssetBundle bundle, string name) =>
        new($"The hot-update bundle \"{bundle.Path}\" has no asset \"{name}\".");
}
