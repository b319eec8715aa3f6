using Corvel.Engine.Logging;

namespace CorvelMain;

public partial class DownloadRoutine
{
    /// <summary>Takes the file off the saved writable table before anything deletes or replaces it.</summary>
    /// <remarks>A try that fails or is killed then leaves the file unlisted, and a later check fetches it again.</remarks>
    private static void Unlist(string url)
    {
        var local = VersionLocalModel.Instance;
        if (local.VersionDic.Remove(url))
        {
            local.SaveVersion();
        }
    }

    /// <summary>Removes a folder standing where the file or its temporary file must go, and files standing where its folders must go, when the table lists nothing there.</summary>
    /// <returns>False, after one error line, when something listed stands in the way.</returns>
    private bool ClearWay(string url, string finalPath)
    {
        var root = MainConstDefine.LocalAssetBundlePath;
        var local = VersionLocalModel.Instance.VersionDic;
        foreach (var path in new[] { finalPath, finalPath + TempSuffix })
        {
            if (!Directory.Exists(path))
            {
                continue;
            }

            if (BundlePath.ListsAtOrBelow(local, Path.GetRelativePath(root, path)))
            {
                return Blocked(url, path);
            }

            Directory.Delete(path, recursive: true);
        }

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        for (var folder = Path.GetDirectoryName(Path.GetFullPath(finalPath)); folder != null && folder.Length > fullRoot.Length; folder = Path.GetDirectoryName(folder))
        {
            if (!File.Exists(folder))
            {
                continue;
            }

            if (BundlePath.ListsAtOrBelow(local, Path.GetRelativePath(fullRoot, folder)))
            {
                return Blocked(url, folder);
            }

            File.Delete(folder);
        }

        return true;
    }

    private static bool Blocked(string url, string path)
    {
        MainEntry.LogError("下载失败=>" + LogText.Quote(url) + ": a listed file stands in the way at " + LogText.Quote(path));
        return false;
    }
}
