using Corvel.Engine.Logging;

namespace CorvelMain;

/// <summary>The one entry point for downloads of content files into the writable data area.</summary>
/// <remarks>
/// Main thread only. <see cref="OnUpdate"/> polls every download once per frame, so every progress and
/// completion callback comes from inside it, except the completion of an empty batch, which comes from
/// inside <see cref="BeginDownloadMulit"/>.
/// </remarks>
public class DownloadManager
{
    private readonly LinkedList<DownloadRoutine> m_DownloadSingleRoutineList;
    private readonly LinkedList<DownloadMulitRoutine> m_DownloadMulitRoutineList;

    internal DownloadManager()
    {
        m_DownloadSingleRoutineList = new LinkedList<DownloadRoutine>();
        m_DownloadMulitRoutineList = new LinkedList<DownloadMulitRoutine>();
    }

    /// <summary>Single-file downloads that have not completed.</summary>
    internal int SingleCount => m_DownloadSingleRoutineList.Count;

    /// <summary>Batches that have not completed.</summary>
    internal int MulitCount => m_DownloadMulitRoutineList.Count;

    /// <summary>The per-frame pump: polls the single downloads, then the batches, first to last.</summary>
    internal void OnUpdate()
    {
        // A download may complete during its poll and leave its list; the next node is taken first.
        var single = m_DownloadSingleRoutineList.First;
        while (single != null)
        {
            var next = single.Next;
            single.Value.OnUpdate();
            single = next;
        }

        var mulit = m_DownloadMulitRoutineList.First;
        while (mulit != null)
        {
            var next = mulit.Next;
            mulit.Value.OnUpdate();
            mulit = next;
        }
    }

    /// <summary>Downloads one file that the content server's table lists; <paramref name="onComplete"/> receives its relative path.</summary>
    /// <remarks>A name the table does not list gets one error line and nothing else.</remarks>
    public void BeginDownloadSingle(string url, Action<string, ulong, float>? onUpdate = null, Action<string>? onComplete = null)
    {
        var record = VersionCDNModel.Instance.GetVersionFileEntity(url);
        if (record == null)
        {
            MainEntry.LogError("无效资源包=>" + LogText.Quote(url));
            return;
        }

        var routine = DownloadRoutine.Create();
        var node = m_DownloadSingleRoutineList.AddLast(routine);
        routine.BeginDownload(url, record, onUpdate, (fileUrl, _) =>
        {
            m_DownloadSingleRoutineList.Remove(node);
            onComplete?.Invoke(fileUrl);
        });
    }

    /// <summary>Starts a batch for the relative paths in <paramref name="lstUrl"/>; an empty list completes inside this call.</summary>
    /// <remarks>Progress reports carry files completed, files accepted, bytes received and total bytes.</remarks>
    public void BeginDownloadMulit(LinkedList<string> lstUrl, Action<int, int, ulong, ulong>? onDownloadMulitUpdate = null, Action? onDownloadMulitComplete = null)
    {
        ArgumentNullException.ThrowIfNull(lstUrl);
        var batch = DownloadMulitRoutine.Create();
        var node = m_DownloadMulitRoutineList.AddLast(batch);
        batch.BeginDownloadMulit(lstUrl, onDownloadMulitUpdate, _ =>
        {
            m_DownloadMulitRoutineList.Remove(node);
            onDownloadMulitComplete?.Invoke();
        });
    }
}
