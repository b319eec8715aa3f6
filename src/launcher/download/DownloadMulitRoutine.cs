using Corvel.Engine.Logging;

namespace CorvelMain;

/// <summary>A batch: fetches a list of files with a bounded number of routines and reports combined progress.</summary>
/// <remarks>
/// Main thread only. The batch makes at most <c>DownloadRoutineCount</c> routines and gives each one the
/// next path as its file completes. It completes once every accepted file has completed; a routine that
/// gives up leaves it incomplete for good. Before a routine starts, one save takes the batch's files off the
/// saved table; while it fails, nothing is deleted or fetched and the frames write it again until it holds.
/// </remarks>
public class DownloadMulitRoutine
{
    private readonly LinkedList<DownloadRoutine> m_DownloadRoutineList;
    private readonly LinkedList<string> m_NeedDownloadList;
    private Action<int, int, ulong, ulong>? m_OnDownloadMulitUpdate;
    private Action<DownloadMulitRoutine>? m_OnDownloadMulitComplete;
    private int m_DownloadMulitNeedCount;
    private int m_DownloadMulitCurrCount;
    private ulong m_DownloadMulitTotalSize;
    private ulong m_DownloadMulitCurrSize;
    private readonly Dictionary<string, ulong> m_DownloadMulitCurrSizeDic;

    // The save that unlists the batch's files while it has failed; the routines start once it is on disk.
    private long m_UnlistTicket;

    // Made once so that handing a routine its next file allocates no delegates.
    private readonly Action<string, ulong, float> m_UpdateOne;
    private readonly Action<string, DownloadRoutine> m_CompleteOne;
    private readonly Action<DownloadRoutine> m_FinishedOne;

    /// <summary>A new empty batch.</summary>
    public DownloadMulitRoutine()
    {
        m_DownloadMulitCurrSizeDic = new Dictionary<string, ulong>(StringComparer.Ordinal);
        m_DownloadRoutineList = new LinkedList<DownloadRoutine>();
        m_NeedDownloadList = new LinkedList<string>();
        m_UpdateOne = OnDownloadUpdateOne;
        m_CompleteOne = OnDownloadCompleteOne;
        m_FinishedOne = OnDownloadFinishedOne;
    }

    /// <summary>A new empty batch.</summary>
    public static DownloadMulitRoutine Create() => new();

    /// <summary>The routines the batch has made.</summary>
    internal int RoutineCount => m_DownloadRoutineList.Count;

    /// <summary>Polls the batch's routines, first to last.</summary>
    internal void OnUpdate()
    {
        if (m_UnlistTicket != 0)
        {
            // Polling the save writes it again at the table writer's pace.
            if (!VersionLocalModel.Instance.IsVersionSaved(m_UnlistTicket, raiseFailure: false))
            {
                return;
            }

            m_UnlistTicket = 0;
            StartRoutines();
        }

        foreach (var routine in m_DownloadRoutineList)
        {
            routine.OnUpdate();
        }
    }

    /// <summary>Starts the batch; an empty list calls <paramref name="onDownloadMulitComplete"/> at once, without a report.</summary>
    internal void BeginDownloadMulit(LinkedList<string> lstUrl, Action<int, int, ulong, ulong>? onDownloadMulitUpdate, Action<DownloadMulitRoutine>? onDownloadMulitComplete)
    {
        ArgumentNullException.ThrowIfNull(lstUrl);
        if (lstUrl.Count == 0)
        {
            onDownloadMulitComplete?.Invoke(this);
            return;
        }

        m_OnDownloadMulitUpdate = onDownloadMulitUpdate;
        m_OnDownloadMulitComplete = onDownloadMulitComplete;
        var table = VersionCDNModel.Instance;
        foreach (var path in lstUrl)
        {
            var record = table.GetVersionFileEntity(path);
            if (record == null)
            {
                MainEntry.LogError("无效资源包=>" + LogText.Quote(path));
                continue;
            }

            m_DownloadMulitTotalSize += record.Size;
            m_DownloadMulitNeedCount++;
            m_NeedDownloadList.AddLast(path);
            m_DownloadMulitCurrSizeDic[path] = 0;
        }

        if (UnlistAll())
        {
            StartRoutines();
        }
    }

    // The routines delete each file before they fetch it again; one awaited save first takes every such
    // file off the saved table, so a failed or killed fetch never leaves a listed file missing. False,
    // after one error line, when that save failed: the frames then wait for it.
    private bool UnlistAll()
    {
        var local = VersionLocalModel.Instance;
        var removed = false;
        foreach (var path in m_NeedDownloadList)
        {
            removed |= local.VersionDic.Remove(path);
        }

        if (!removed)
        {
            return true;
        }

        var ticket = local.TrySaveVersion(out var failure);
        if (failure == null)
        {
            return true;
        }

        MainEntry.LogError("下载前保存可写区版本文件失败=>" + LogText.Quote(MainConstDefine.LocalVersionFilePath) + " Error= " + LogText.Quote(failure.SourceException.Message));
        m_UnlistTicket = ticket;
        return false;
    }

    private void StartRoutines()
    {
        var count = Math.Min(DownloadSettings.Current.DownloadRoutineCount, m_DownloadMulitNeedCount);
        for (var i = 0; i < count; i++)
        {
            var routine = DownloadRoutine.Create();
            m_DownloadRoutineList.AddLast(routine);
            StartNext(routine);
        }
    }

    // A file given up at its start (a refused name, a listed file in its way) never completes; the routine
    // then takes the next path. One whose start fails on the disk keeps its routine and is tried again.
    private void StartNext(DownloadRoutine routine)
    {
        while (m_NeedDownloadList.Count > 0)
        {
            var path = m_NeedDownloadList.First!.Value;
            m_NeedDownloadList.RemoveFirst();
            if (routine.TryBeginDownload(path, VersionCDNModel.Instance.GetVersionFileEntity(path)!, m_UpdateOne, m_CompleteOne, m_FinishedOne))
            {
                return;
            }
        }
    }

    // A routine whose file is in place takes the next path at once; the file's completion, which counts
    // it, follows once the saved table lists it, so the table's save never holds up a transfer.
    private void OnDownloadFinishedOne(DownloadRoutine routine) => StartNext(routine);

    private void OnDownloadUpdateOne(string url, ulong currDownSize, float progress)
    {
        m_DownloadMulitCurrSizeDic[url] = currDownSize;
        ulong sum = 0;
        foreach (var size in m_DownloadMulitCurrSizeDic.Values)
        {
            sum += size;
        }

        m_DownloadMulitCurrSize = Math.Min(sum, m_DownloadMulitTotalSize);
        m_OnDownloadMulitUpdate?.Invoke(m_DownloadMulitCurrCount, m_DownloadMulitNeedCount, m_DownloadMulitCurrSize, m_DownloadMulitTotalSize);
    }

    private void OnDownloadCompleteOne(string fileUrl, DownloadRoutine routine)
    {
        m_DownloadMulitCurrCount++;
        m_OnDownloadMulitUpdate?.Invoke(m_DownloadMulitCurrCount, m_DownloadMulitNeedCount, m_DownloadMulitCurrSize, m_DownloadMulitTotalSize);
        if (m_DownloadMulitCurrCount == m_DownloadMulitNeedCount)
        {
            m_DownloadMulitCurrSize = m_DownloadMulitTotalSize;
            m_OnDownloadMulitUpdate?.Invoke(m_DownloadMulitCurrCount, m_DownloadMulitCurrCount, m_DownloadMulitTotalSize, m_DownloadMulitTotalSize);
            m_OnDownloadMulitComplete?.Invoke(this);
        }
    }
}
