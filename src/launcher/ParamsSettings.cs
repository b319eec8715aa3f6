/// <summary>The launcher's settings object, assigned by the launcher scene and published as <c>MainEntry.ParamsSettings</c>.</summary>
/// <remarks>Most fields are carried unchanged for the game code; the launcher reads four of them.</remarks>
public class ParamsSettings
{
    public string? WebAccountUrl;
    public string? TestWebAccountUrl;
    public bool IsTest;
    public bool PostIsEncrypt;
    public string? PostContentType;

    /// <summary>When true the launch skips the version query and every download.</summary>
    public bool Standalone;

    public int HttpRetry;
    public int HttpRetryInterval;

    /// <summary>How many times one failed file download is started again before its routine gives up.</summary>
    public int DownloadRetry;

    /// <summary>The most single-file routines one batch runs at the same time.</summary>
    public int DownloadRoutineCount;

    /// <summary>Bytes written to a temporary download file after which it is flushed.</summary>
    public int DownloadFlushSize;

    public int PoolReleaseClassObjectInterval;
    public int PoolReleaseAssetBundleInterval;
    public int PoolReleaseAssetInterval;
    public int UIExpire;
    public int UIClearInterval;
    public bool MobileDebug;
    public bool ActiveGuide;

    /// <summary>A settings object holding the integer defaults; stored scene values replace them when loaded.</summary>
    public ParamsSettings()
    {
        HttpRetry = 3;
        HttpRetryInterval = 3;
        DownloadRetry = 3;
        DownloadRoutineCount = 3;
        DownloadFlushSize = 2048;
        PoolReleaseClassObjectInterval = 30;
        PoolReleaseAssetBundleInterval = 30;
        PoolReleaseAssetInterval = 60;
        UIExpire = 30;
        UIClearInterval = 30;
    }
}
