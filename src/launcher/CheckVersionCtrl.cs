using CorvelMain;

/// <summary>The version check: loads the version tables and brings the writable area up to the server's version.</summary>
public partial class CheckVersionCtrl
{
    private BaseParams? m_DownloadingParams;

    private Action? CheckVersionComplete;

    /// <summary>The single instance.</summary>
    public static CheckVersionCtrl Instance { get; } = new();

    /// <summary>Raised once when the first-package batch is about to start, also for an empty batch.</summary>
    public event Action? CheckVersionBeginDownload;

    /// <summary>Raised at each progress report of the batch, always with the same record changed in place.</summary>
    internal event Action<BaseParams>? CheckVersionDownloadUpdate;

    /// <summary>Raised once when the batch has completed.</summary>
    public event Action? CheckVersionDownloadComplete;

    /// <summary>Loads the read-only table and, when its file exists, the writable table with its stored version.</summary>
    /// <remarks>Fails when the inflater rejects the read-only table or the writable file cannot be read.</remarks>
    public async Task Init()
    {
        var bytes = await LoadUtil.LoadStreamingBytesAsync(MainConstDefine.VersionFileName);
        if (bytes != null)
        {
            var streaming = VersionStreamingModel.Instance;
            var source = Path.Join(MainConstDefine.StreamingAssetBundlePath, MainConstDefine.VersionFileName);
            streaming.VersionDic = LoadUtil.LoadVersionFile(bytes, ref streaming.AssetVersion, source);
            MainEntry.Log("加载只读区版本文件信息");
        }

        if (File.Exists(MainConstDefine.LocalVersionFilePath))
        {
            if (ReadLocalTable())
            {
                MainEntry.Log("加载可写区版本文件信息");
            }
        }
    }

    private void OnDownloadMulitUpdate(int currCount, int needCount, ulong currSize, ulong totalSize)
    {
        var record = m_DownloadingParams ??= BaseParams.Create();
        record.IntParam1 = currCount;
        record.IntParam2 = needCount;
        record.ULongParam1 = currSize;
        record.ULongParam2 = totalSize;
        CheckVersionDownloadUpdate?.Invoke(record);
    }

    private void OnDownloadMulitComplete()
    {
        VersionLocalModel.Instance.SetAssetVersion(VersionCDNModel.Instance.AssetVersion);
        CheckVersionDownloadComplete?.Invoke();
        MainEntry.Log("检查更新下载完毕, 进入预加载流程");
        CheckVersionComplete?.Invoke();
    }
}
