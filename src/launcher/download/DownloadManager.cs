namespace CorvelMain;

/// <summary>The one entry point for downloads of content files into the writable data area.</summary>
/// <remarks>
/// This build completes empty batches only; a batch with files logs an error and never completes, as a
/// batch whose routines gave up would. The download routines replace this.
/// </remarks>
public class DownloadManager
{
    internal DownloadManager()
    {
    }

    /// <summary>The per-frame pump.</summary>
    internal void OnUpdate()
    {
    }

    /// <summary>Starts a batch for the relative paths in <paramref name="lstUrl"/>; an empty list completes inside this call.</summary>
    public void BeginDownloadMulit(LinkedList<string> lstUrl, Action<int, int, ulong, ulong>? onDownloadMulitUpdate = null, Action? onDownloadMulitComplete = null)
    {
        ArgumentNullException.ThrowIfNull(lstUrl);
        if (lstUrl.Count == 0)
        {
            onDownloadMulitComplete?.Invoke();
            return;
        }

        MainEntry.LogError("Batch downloads are not available in this build; " + lstUrl.Count + " files are not fetched.");
    }
}
