using System.Collections;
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
        // The version is the server's text, kept from an earlier check.
        MainEntry.Log("检查更新=>CheckVersionChange(), 版本号=>" + (string.IsNullOrEmpty(localVersion) ? "" : LogText.Quote(localVersion)));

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
        var clashes = BundlePath.Clashes(cdn.VersionDic);
        foreach (var (name, record) in local.VersionDic)
        {
            var server = cdn.GetVersionFileEntity(name);
            if (server == null || !VersionTable.SameDigest(server.MD5, record.MD5) || !IsHeld(name, record, clashes))
            {
                stale.Add(name);
            }
        }

        MainEntry.Log("删除旧资源,文件数量==>" + stale.Count + "==>" + stale.ToJson());

        // The saved table stops listing the stale files before the first of them is deleted, so a kill or a
        // roll-back of the server in between never leaves a listed file missing or holding other bytes.
        foreach (var name in stale)
        {
            local.VersionDic.Remove(name);
        }

        var download = FirstPackage();
        if (stale.Count == 0)
        {
            StartFirstPackage(download);
            return;
        }

        var ticket = local.TrySaveVersion(out var failure);
        List<string> blocked = [];
        if (failure == null)
        {
            blocked = DeleteStale(stale, download);
            if (blocked.Count == 0)
            {
                StartFirstPackage(download);
                return;
            }
        }
        else
        {
            MainEntry.LogError("删除旧资源前保存可写区版本文件失败=>" + LogText.Quote(MainConstDefine.LocalVersionFilePath) + " Error= " + LogText.Quote(failure.SourceException.Message));
        }

        // A full or failing disk may clear: the table writer tries the save again, and this the deletes, at
        // its slow pace while the frames go on.
        var host = MainEntry.Instance ?? throw new InvalidOperationException("No start-up component exists to wait for the stale files on.");
        host.StartRoutine(FinishStale(failure == null ? null : stale, ticket, blocked, download));
    }

    /// <summary>Deletes one stale file; tests put a failing one in its place.</summary>
    internal static Action<string> DeleteFile { get; set; } = File.Delete;

    // Waits for the save that unlists the stale files, when it failed, then deletes them; the first package
    // starts once every one of them that it fetches again is gone.
    private IEnumerator FinishStale(List<string>? unsaved, long ticket, List<string> blocked, LinkedList<string> download)
    {
        if (unsaved != null)
        {
            while (!VersionLocalModel.Instance.IsVersionSaved(ticket, raiseFailure: false))
            {
                yield return null;
            }

            blocked = DeleteStale(unsaved, download);
        }

        while (blocked.Count > 0)
        {
            var due = Environment.TickCount64 + VersionTableWriter.RetryDelayMs;
            while (Environment.TickCount64 < due)
            {
                yield return null;
            }

            blocked = DeleteStale(blocked, download, again: true);
        }

        StartFirstPackage(download);
    }

    private LinkedList<string> FirstPackage()
    {
        var local = VersionLocalModel.Instance;
        var cdn = VersionCDNModel.Instance;
        var streaming = VersionStreamingModel.Instance;
        var download = new LinkedList<string>();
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

        return download;
    }

    private void StartFirstPackage(LinkedList<string> download)
    {
        CheckVersionBeginDownload?.Invoke();
        MainEntry.Log("下载更新资源,文件数量==>" + download.Count + "==>" + download.ToJson());
        var manager = MainEntry.Download ?? throw new InvalidOperationException("The download manager does not exist yet; the start-up component makes it at its first frame.");
        manager.BeginDownloadMulit(download, OnDownloadMulitUpdate, OnDownloadMulitComplete);
    }

    // Held means a regular file of the record's length at the name itself, not through a link; its digest
    // is taken only when fetched. One the server's table now refuses (inside another record's file) cannot
    // be held either.
    private static bool IsHeld(string name, VersionFileEntity record, BundlePath.ClashIndex clashes)
    {
        if (BundlePath.Refusal(name) != null || clashes.Clash(name) != null
            || !BundlePath.TryJoin(MainConstDefine.LocalAssetBundlePath, name, out var path))
        {
            return false;
        }

        return FileIdentity.RegularFileLength(path) is { } length && (ulong)length == record.Size;
    }

    /// <summary>Deletes the stale files, which the saved table no longer lists; returns those that could not be deleted and that <paramref name="download"/> fetches again.</summary>
    /// <remarks>
    /// Each failure is one error line on the first try. A file no download needs stays, unlisted and
    /// harmless; one the first package needs would stop its fetch, so it is tried again.
    /// </remarks>
    private static List<string> DeleteStale(List<string> stale, LinkedList<string> download, bool again = false)
    {
        var blocked = new List<string>();
        var root = MainConstDefine.LocalAssetBundlePath;
        foreach (var name in stale)
        {
            var refusal = BundlePath.Refusal(name);
            if (refusal != null || !BundlePath.TryJoin(root, name, out var path))
            {
                MainEntry.LogError("A stale name is not deleted: " + LogText.Quote(name) + ": " + (refusal ?? "the name leaves the writable folder"));
                continue;
            }

            try
            {
                if (File.Exists(path))
                {
                    DeleteFile(path);
                    RemoveEmptyFolders(root, path);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!again)
                {
                    MainEntry.LogError("旧资源删除失败=>" + LogText.Quote(name) + " Error= " + LogText.Quote(ex.Message));
                }

                if (download.Contains(name))
                {
                    blocked.Add(name);
                }
            }
        }

        return blocked;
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
