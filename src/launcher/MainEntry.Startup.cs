using System.Text;
using Corvel.Engine.Logging;
using Corvel.Engine.Scene;
using Newtonsoft.Json;
using EngineLog = Corvel.Engine.Logging.Log;

namespace CorvelMain;

public partial class MainEntry
{
    private const string GetVersionPath = "/user/info/version/getVersion";

    // Long enough for a few table writes on a slow disk, short enough that quitting still feels prompt.
    private static readonly TimeSpan QuitSaveDrain = TimeSpan.FromSeconds(3);

    // Both are assigned by the launcher scene.
    [SceneField]
    private ParamsSettings? m_ParamsSettings = null;

    [SceneField]
    private SceneObject? m_TempCamera = null;

    /// <summary>Raised by the game code when it starts preloading.</summary>
    public Action? ActionPreloadBegin;

    /// <summary>Raised by the game code with its preload progress, a fraction from 0 to 1.</summary>
    public Action<float>? ActionPreloadUpdate;

    /// <summary>Raised by the game code when preloading is finished.</summary>
    public Action? ActionPreloadComplete;

    /// <summary>Raised by the game code when the check-version screen is to close.</summary>
    public Action? FormCheckVersionOnComplete;

    private readonly string GetVersionUrl;

    /// <summary>For the game code; the launcher does not read it.</summary>
    public float ScaleAspect;

    /// <summary>The request object that sends the version query; the game code may use it too.</summary>
    public AsyncWebRequest AsyncWebRequest;

    /// <summary>Forms the version-query URL from the build's version service address.</summary>
    public MainEntry()
    {
        GetVersionUrl = BuildSettings.Current.VersionServiceUrl + GetVersionPath;
        AsyncWebRequest = new AsyncWebRequest();
    }

    protected override void OnCreate()
    {
        Instance = this;

        // A scene without a settings object runs with the defaults rather than failing at the first frame.
        ParamsSettings = m_ParamsSettings ?? new ParamsSettings();
        IsAssetBundleMode = true;
    }

    protected override async void OnStart()
    {
        Download = new DownloadManager();
        await CheckVersionCtrl.Instance.Init();
        if (ParamsSettings!.Standalone)
        {
            HandOver();
            return;
        }

        VersionLocalModel.Instance.SetAssetVersion("");
        VersionStreamingModel.Instance.AssetVersion = "";
        AsyncWebRequest.Get(GetVersionUrl, OnGetVersion);
    }

    protected override void OnUpdate() => Download?.OnUpdate();

    /// <summary>Gives the table writer a bounded time, so files finished just before the quit stay listed rather than being fetched again.</summary>
    protected override void OnApplicationQuit()
    {
        if (!VersionLocalModel.Instance.DrainSaves(QuitSaveDrain))
        {
            LogWarning("退出时可写版本表未保存完毕=>" + MainConstDefine.LocalVersionFilePath);
        }
    }

    private void OnGetVersion(bool ret, byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        if (!ret)
        {
            // The text is the server's reason phrase or an error message holding server text.
            EngineLog.Info("检查版本资源失败" + LogText.Quote(text));
            return;
        }

        GetVersionCallbackEntity reply;
        try
        {
            reply = text.ToObject<GetVersionCallbackEntity>();
        }
        catch (JsonException ex)
        {
            // The reader's message quotes the reply, line breaks and all; the error stays unhandled, in one line.
            throw new JsonException("The version reply cannot be read: " + LogText.Quote(ex.Message), ex);
        }

        var config = ChannelModel.Instance.CurrChannelConfig;
        config.SourceUrl = reply.data.port;
        config.SourceVersion = reply.data.edition;
        CheckVersionCtrl.Instance.CheckVersionChange(HandOver);
    }

    /// <summary>Loads the game's code and makes its entry object in place of the temporary camera.</summary>
    /// <remarks>The template and every text it names come from the loader, which gives a signed bundle's checked bytes only.</remarks>
    private void HandOver()
    {
        var hotfix = HotfixCtrl.Instance;
        try
        {
            hotfix.LoadHotifx();
            if (hotfix.hotfixAb == null)
            {
                return;
            }

            if (m_TempCamera != null)
            {
                SceneObject.Destroy(m_TempCamera);
            }

            var name = BuildSettings.Current.EntryObjectAsset;
            var json = hotfix.LoadText(name);
            if (json == null)
            {
                LogError("入口对象不存在: " + name);
                return;
            }

            SceneObject.Instantiate(ObjectTemplate.FromJson(json, name, relative => ReadBundleText(hotfix, relative)));
        }
        finally
        {
            hotfix.ReleaseCheckedAssets();
        }
    }

    private static string ReadBundleText(HotfixCtrl hotfix, string name) =>
        hotfix.LoadText(name) ?? throw new FileNotFoundException($"The hot-update bundle has no asset \"{name}\".", name);
}
