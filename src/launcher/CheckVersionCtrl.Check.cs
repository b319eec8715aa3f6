using Corvel.Engine.Logging;
using CorvelMain;

public partial class CheckVersionCtrl
{
    /// <summary>Loads the server's table and, unless a local version matches it, deletes stale files and fetches the first package.</summary>
    /// <param name="onComplete">Called once the writable area needs nothing more; never after a failed server table load.</param>
    /// <remarks>Returns at once; the rest runs on the main thread when the table has arrived. Errors go to the engine's log.</remarks>
    public async void CheckVersionChange(Action? onComplete)
    {
        CheckVersionComplete = onComplete;
        var baseUrl = ChannelModel.Instance.CurrChannelConfig.RealSourceUrl;
        var url = baseUrl.EndsWith('/') ? baseUrl + MainConstDefine.VersionFileName : baseUrl + "/" + MainConstDefine.VersionFileName;
        var bytes = await LoadUtil.LoadCDNBytesAsync(url);
        if (bytes == null)
        {
            MainEntry.Log("加载CDN版本文件失败，cdnVersionFileUrl==" + LogText.Quote(url));
            return;
        }

        var cdn = VersionCDNModel.Instance;
        var version = cdn.AssetVersion;
        var map = LoadUtil.LoadVersionFile(bytes, ref version, url);
        cdn.AssetVersion = version;
        cdn.VersionDic = map;
        var localVersion = VersionLocalModel.Instance.AssetVersion;
        MainEntry.Log("加载CDN版本文件成功，cdnVersionFileUrl==" + LogText.Quote(url));
        MainEntry.Log("检查更新=>CheckVersionChange(), 版本号=>" + localVersion);

        // An absent version compares as the empty text.
        var serverVersion = cdn.AssetVersion ?? "";
        if (string.Equals(localVersion ?? "", serverVersion, StringComparison.Ordinal))
        {
            MainEntry.Log("可写区版本号和CDN版本号一致 不需要检查更新");
            CheckVersionComplete?.Invoke();
            return;
        }

        if (string.Equals(VersionStreamingModel.Instance.AssetVersion ?? "", serverVersion, StringComparison.Ordinal))
        {
            MainEntry.Log("只读区版本号和CDN版本号一致 不需要检查更新");
            CheckVersionComplete?.Invoke();
            return;
        }

        MainEntry.Log("CDN版本号和可写区 只读区版本号都不一致 开始检查更新");
        BeginCheckVersionChange();
    }

    private void BeginCheckVersionChange()
    {
        m_DownloadingParams = BaseParams.Create();
        var local = VersionLocalModel.Instance;
        var cdn = VersionCDNModel.Instance;
        var stale = new List<string>();
        var download = new LinkedList<string>();

        foreach (var (name, record) in local.VersionDic)
        {
            var server = cdn.GetVersionFileEntity(name);
            if (server == null || !VersionTable.SameDigest(server.MD5, record.MD5) || !IsHeld(name, record, cdn.VersionDic))
            {
                stale.Add(name);
            }
        }

        MainEntry.Log("删除旧资源,文件数量==>" + stale.Count + "==>" + stale.ToJson());
        DeleteStale(stale, local);

        var streaming = VersionStreamingModel.Instance;
        foreach (var (name, server) in cdn.VersionDic)
        {
            if (!server.IsFirstData || local.VersionDic.ContainsKey(name))
            {
                continue;
            }

            var packaged = streaming.GetVersionFileEntity(name);
            if (packaged == null || !VersionTable.SameDigest(packaged.MD5, server.MD5))
            {
                download.AddLast(name);
            }
        }

        CheckVersionBeginDownload?.Invoke();
        MainEntry.Log("下载更新资源,文件数量==>" + download.Count + "==>" + download.ToJson());
        var manager = MainEntry.Download ?? throw new InvalidOperationException("The download manager does not exist yet; the start-up component makes it at its first frame.");
        manager.BeginDownloadMulit(download, OnDownloadMulitUpdate, OnDownloadMulitComplete);
    }

    // A listed file that is gone or has another length is fetched again; its digest is taken only when fetched.
    // One the server's table now refuses (inside another record's file) cannot be held either.
    private static bool IsHeld(string name, VersionFileEntity record, OrderedDictionary<string, VersionFileEntity> server)
    {
        if (BundlePath.Refusal(name) != null || BundlePath.Clash(name, server) != null
            || !BundlePath.TryJoin(MainConstDefine.LocalAssetBundlePath, name, out var path))
        {
            return false;
        }

        var file = new FileInfo(path);
        return file.Exists && (ulong)file.Length == record.Size;
    }

    // The saved table stops listing the stale files before the first of them is deleted, so a kill or a
    // roll-back of the server in between never leaves a listed file missing or holding other bytes.
    private static void DeleteStale(List<string> stale, VersionLocalModel local)
    {
        foreach (var name in stale)
        {
            local.VersionDic.Remove(name);
        }

        if (stale.Count > 0)
        {
            local.SaveVersion();
        }

        var root = MainConstDefine.LocalAssetBundlePath;
        foreach (var name in stale)
        {
            var refusal = BundlePath.Refusal(name);
            if (refusal == null && BundlePath.TryJoin(root, name, out var path))
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                    RemoveEmptyFolders(root, path);
                }
            }
            else
            {
                MainEntry.LogError("A stale name is not deleted: " + LogText.Quote(name) + ": " + (refusal ?? "the name leaves the writable folder"));
            }
        }

        stale.Clear();
    }

    // A folder left empty would stand where a later version may put a file of the same name. One that
    // cannot be removed stays: the download that needs its name clears the way again.
    private static void RemoveEmptyFolders(string root, string deleted)
    {
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        for (var folder = Path.GetDirectoryName(Path.GetFullPath(deleted)); folder != null && folder.Length > fullRoot.Length; folder = Path.GetDirectoryName(folder))
        {
            try
            {
                if (!Directory.Exists(folder) || Directory.EnumerateFileSystemEntries(folder).Any())
                {
                    return;
                }

                Directory.Delete(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return;
            }
        }
    }
}
