using System.Globalization;
using System.Runtime.ExceptionServices;
using Corvel.Engine.Logging;
using Corvel.Engine.Networking;
using Corvel.Engine.Storage;

namespace CorvelMain;

public partial class DownloadRoutine
{
    private const string ContentLengthHeader = "Content-Length";
    private const int RangeNotSatisfiable = 416;
    private const int WholeBody = 200;
    private const int PartialBody = 206;
    private const long WritebackSize = 4 << 20;

    /// <summary>The per-frame poll: writes what arrived, reports progress, and finishes, retries or gives up.</summary>
    /// <remarks>
    /// A frame with nothing new costs one header lookup at most and allocates nothing. A file finishes in
    /// the poll in which its transfer ends; its completion call comes at the first poll that finds the saved
    /// table listing it, and the routine's next file finishes only after that call. A file-system error
    /// (a full disk, a read-only folder) leaves the routine idle and its file tried again at the slow pace:
    /// the first failed body write of a spell reaches the caller, a failed start or move is one error line,
    /// and the owner's other downloads go on being polled.
    /// </remarks>
    internal void OnUpdate()
    {
        if (m_RetryAt != 0)
        {
            // A move waits as a finished transfer does: files of one routine complete in order.
            if (Environment.TickCount64 >= m_RetryAt && (m_MoveDigest == null || m_SavingTicket == 0))
            {
                Retry();
            }
        }
        else if (m_Refetches.Count > 0 && m_Request == null && Environment.TickCount64 >= m_Refetches.Peek().Due)
        {
            Refetch();
        }

        if (m_SavingTicket != 0 && !DeliverSaved())
        {
            // The previous file is not yet in the saved table; the running one may still take in bytes.
            PollGuarded();
            return;
        }

        PollGuarded();
        if (m_SavingTicket != 0)
        {
            // A file that finished in this poll may already be in the saved table.
            DeliverSaved();
        }
    }

    private void PollGuarded()
    {
        try
        {
            Poll();
        }
        catch
        {
            Abandon();
            throw;
        }
    }

    /// <summary>Makes the completion call of the finished file once the saved table lists it; false while it does not yet.</summary>
    /// <remarks>
    /// A failed save is raised once for the file; the file then waits for a later save to list it, which
    /// these polls start again while no other save comes.
    /// </remarks>
    private bool DeliverSaved()
    {
        bool saved;
        try
        {
            saved = VersionLocalModel.Instance.IsVersionSaved(m_SavingTicket, raiseFailure: !m_SavingFailed);
        }
        catch
        {
            m_SavingFailed = true;
            throw;
        }

        if (!saved)
        {
            if (VersionLocalModel.Instance.IsVersionLost(m_SavingTicket))
            {
                Lose();
            }

            return false;
        }

        var path = m_SavingPath!;
        var onComplete = m_SavingOnComplete;
        ClearSaving();
        MainEntry.Log("下载完毕=>" + LogText.Quote(RequestUrl(path)));
        onComplete?.Invoke(path, this);
        return true;
    }

    private void ClearSaving()
    {
        m_SavingTicket = 0;
        m_SavingFailed = false;
        m_SavingPath = null;
        m_SavingRecord = null;
        m_SavingOnUpdate = null;
        m_SavingOnComplete = null;
        m_SavingOnFinished = null;
    }

    /// <summary>The finished file lost its bytes to a failed flush: its record goes, and it is fetched again, at the slow pace, once the routine is free.</summary>
    private void Lose()
    {
        var record = m_SavingRecord!;
        var lost = new Refetching(m_SavingPath!, record, m_SavingOnUpdate, m_SavingOnComplete, m_SavingOnFinished, Environment.TickCount64 + VersionTableWriter.RetryDelayMs);
        m_Refetches.Enqueue(lost);
        ClearSaving();
        var table = VersionLocalModel.Instance.VersionDic;
        if (table.TryGetValue(record.AssetBundleName!, out var listed) && ReferenceEquals(listed, record))
        {
            table.Remove(record.AssetBundleName!);
        }

        MainEntry.LogError("文件写入磁盘失败, 重新下载=>" + LogText.Quote(lost.Url));
    }

    private void Refetch()
    {
        var file = m_Refetches.Dequeue();
        if (!TryBeginDownload(file.Url, file.Record, file.OnUpdate, file.OnComplete, file.OnFinished))
        {
            // Given up: the routine is free for its owner's next file.
            file.OnFinished?.Invoke(this);
        }
    }

    /// <summary>Tries the file again after a failed start, body write or move; a file given up frees the routine for its owner's next file.</summary>
    private void Retry()
    {
        m_RetryAt = 0;
        var digest = m_MoveDigest;
        m_MoveDigest = null;
        var tempPath = m_DownloadLocalFilePath;
        if (digest != null && tempPath != null && FileIdentity.IsRegularFile(tempPath))
        {
            MoveAgain(tempPath, digest);
            return;
        }

        if (!TryStart())
        {
            m_OnFinished?.Invoke(this);
        }
    }

    private void MoveAgain(string tempPath, string digest)
    {
        try
        {
            // What took the final name since the start goes, unless the table lists it.
            if (!ClearWay(m_CurrFileUrl!, tempPath[..^TempSuffix.Length]))
            {
                m_DownloadLocalFilePath = null;
                m_OnFinished?.Invoke(this);
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_MoveDigest = digest;
            RetryLater("下载失败, URL " + LogText.Quote(RequestUrl()) + " Error= " + LogText.Quote(ex.Message));
            return;
        }

        Finish(tempPath, digest);
    }

    private void Poll()
    {
        var request = m_Request;
        if (request == null)
        {
            return;
        }

        if (m_TotalSize == 0)
        {
            ulong.TryParse(request.GetResponseHeader(ContentLengthHeader), NumberStyles.None, CultureInfo.InvariantCulture, out m_TotalSize);
        }

        if (!request.IsDone)
        {
            var received = (ulong)request.DownloadedBytes;
            if (received > m_CurrDownloaderSize)
            {
                m_CurrDownloaderSize = received;
                if (!Sava(request.Download))
                {
                    return;
                }

                m_OnUpdate?.Invoke(m_CurrFileUrl!, m_CurrDownloaderSize, (float)m_CurrDownloaderSize / m_TotalSize);
            }

            return;
        }

        if (request.Result == HttpRequestResult.Success)
        {
            // Files of one routine complete in order: this one waits for the previous one's completion call.
            if (m_SavingTicket == 0)
            {
                Complete(request);
            }

            return;
        }

        if (!KeepReceived(request))
        {
            return;
        }

        EndHash(request);
        Fail(request.Url, LogText.Quote(request.Error), request.ResponseCode);
    }

    /// <summary>Writes the body bytes that arrived after the last poll of a transfer that broke off, so the retry resumes past them.</summary>
    /// <remarks>Only a file answer has body bytes to keep; the engine never keeps an error page as body.</remarks>
    private bool KeepReceived(HttpRequest request)
    {
        if (request.ResponseCode is WholeBody or PartialBody && (ulong)request.DownloadedBytes > m_CurrDownloaderSize)
        {
            m_CurrDownloaderSize = (ulong)request.DownloadedBytes;
            return Sava(request.Download);
        }

        return true;
    }

    private void Complete(HttpRequest request)
    {
        m_CurrDownloaderSize = (ulong)request.DownloadedBytes;
        if (!Sava(request.Download, true))
        {
            return;
        }

        m_OnUpdate?.Invoke(m_CurrFileUrl!, m_CurrDownloaderSize, (float)m_CurrDownloaderSize / m_TotalSize);
        var tempPath = m_DownloadLocalFilePath!;

        // The digest is of the bytes written through this handle; another file at the name is not them.
        var inPlace = FileIdentity.IsSameFile(m_FileStream!.SafeFileHandle, tempPath);
        var digest = TakeDigest(request);
        Reset();
        if (!inPlace)
        {
            File.Delete(tempPath);
            Fail(RequestUrl(), "the temporary file was replaced while it was written", 0);
            return;
        }

        // Unknown only when the file was started over under a running hash (a server that ignored the range).
        digest ??= EncryptUtil.GetFileMD5(tempPath);
        Finish(tempPath, digest);
    }

    /// <summary>The digest of the temporary file, when the hash holds exactly what the file holds.</summary>
    private string? TakeDigest(HttpRequest request)
    {
        EndHash(request);
        if (m_HashedLength < 0)
        {
            return null;
        }

        Span<byte> digest = stackalloc byte[DigestLength];
        m_Hash!.GetHashAndReset(digest);
        m_HashedLength = -1;
        return Convert.ToHexString(digest);
    }

    /// <summary>Counts the ended request's body into the hashed length, which stays known only if every body byte is in the file.</summary>
    private void EndHash(HttpRequest request)
    {
        if (m_HashedLength >= 0 && m_PrevWriteSize == request.DownloadedBytes)
        {
            m_HashedLength += request.DownloadedBytes;
        }
        else
        {
            m_HashedLength = -1;
        }
    }

    private void Finish(string tempPath, string? digest)
    {
        var record = m_CurrVersionFile!;
        var length = (ulong)new FileInfo(tempPath).Length;
        if (digest == null || length != record.Size || !string.Equals(digest, record.MD5, StringComparison.OrdinalIgnoreCase))
        {
            // A short body whose digest matches is still not the file its record lists.
            File.Delete(tempPath);
            Fail(RequestUrl(), length != record.Size ? "The body is " + length + " bytes long, not the record's " + record.Size
                : "MD5 mismatch: expected " + LogText.Quote(record.MD5) + ", received " + (digest ?? "no file"), 0);
            return;
        }

        var finalPath = tempPath[..^TempSuffix.Length];
        try
        {
            File.Move(tempPath, finalPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Something took the final name since the start (a folder, say), or the disk failed: the move
            // is tried again at the slow pace, the temporary file and its resume entry kept meanwhile.
            m_MoveDigest = digest;
            RetryLater("下载失败, URL " + LogText.Quote(RequestUrl()) + " Error= " + LogText.Quote(ex.Message));
            return;
        }

        m_DownloadLocalFilePath = null;
        m_FaultSpell = false;
        var key = m_CurrFileUrl!;
        if (Preferences.HasKey(key))
        {
            Preferences.DeleteKey(key);
        }

        var local = VersionLocalModel.Instance;
        local.VersionDic[record.AssetBundleName!] = record;
        m_SavingTicket = local.SaveVersionInBackground(record.AssetBundleName!, finalPath, digest);
        m_SavingPath = key;
        m_SavingRecord = record;
        m_SavingOnUpdate = m_OnUpdate;
        m_SavingOnComplete = m_OnComplete;
        m_SavingOnFinished = m_OnFinished;

        // The routine is free now: an owner with more files gives it the next one while the table is saved.
        m_OnFinished?.Invoke(this);
    }

    private void Fail(string url, string? error, long responseCode)
    {
        var giveUp = CountFailure(url, error);
        Reset();
        if (responseCode == RangeNotSatisfiable)
        {
            // The temporary file cannot be continued (it may already hold the whole file); resuming it would fail for ever.
            DiscardTemp();
        }

        if (!giveUp)
        {
            Restart();
        }
    }

    /// <summary>Sends the current file's request again; a file-system error leaves it waiting for a later try.</summary>
    private void Restart()
    {
        try
        {
            DownloadInner();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            RetryLater("下载失败, URL " + LogText.Quote(RequestUrl()) + " Error= " + LogText.Quote(ex.Message));
        }
    }

    /// <summary>Counts a failed try of the file with its log line; true when that was the last try and the routine gives up.</summary>
    private bool CountFailure(string url, string? error)
    {
        m_CurrRetry++;
        if (m_CurrRetry > DownloadSettings.Current.DownloadRetry)
        {
            MainEntry.LogError("下载失败, URL " + LogText.Quote(url) + " Error= " + error);
            return true;
        }

        MainEntry.Log(string.Format("下载文件URL {0} 出错, 正在进行重试, 当前重试次数{1}", LogText.Quote(url), m_CurrRetry));
        return false;
    }

    private void DiscardTemp()
    {
        if (m_DownloadLocalFilePath != null && File.Exists(m_DownloadLocalFilePath))
        {
            File.Delete(m_DownloadLocalFilePath);
        }

        if (Preferences.HasKey(m_CurrFileUrl!))
        {
            Preferences.DeleteKey(m_CurrFileUrl!);
        }
    }

    /// <summary>Appends the part of <paramref name="buffer"/> that is not yet in the temporary file; false when the transfer was ended instead.</summary>
    private bool Sava(DownloadBuffer? buffer, bool downloadComplete = false)
    {
        if (buffer == null)
        {
            return true;
        }

        var file = m_FileStream!;
        try
        {
            if (m_PrevWriteSize == 0 && file.Length > 0 && m_Request!.ResponseCode == WholeBody)
            {
                // The server ignored the range and sent the whole file: it replaces the part already held,
                // which the running hash has already taken in.
                file.SetLength(0);
                file.Position = 0;
                m_HashedLength = -1;
                m_WritebackEnd = 0;
            }

            // The transfer goes on meanwhile: only the bytes checked against the size are written.
            var end = buffer.Length;
            if ((ulong)(file.Position + end - m_PrevWriteSize) > m_CurrVersionFile!.Size)
            {
                Overrun();
                return false;
            }

            VersionTableWriter.Observer?.Invoke("write", m_DownloadLocalFilePath!);
            var written = buffer.WriteTo(file, m_PrevWriteSize, end);
            m_CurrWaitFlushSize += written;
            m_PrevWriteSize += written;

            // What is in the file need not stay in memory.
            buffer.Discard(m_PrevWriteSize);
            if (m_CurrWaitFlushSize >= DownloadSettings.Current.DownloadFlushSize || downloadComplete)
            {
                m_CurrWaitFlushSize = 0;
                file.Flush();
                var flushed = file.Position;
                if (flushed - m_WritebackEnd >= WritebackSize)
                {
                    Writeback.Start(file.SafeFileHandle, m_WritebackEnd, flushed - m_WritebackEnd);
                    m_WritebackEnd = flushed;
                }
            }
        }
        catch (IOException ex)
        {
            WriteFailed(ex);
            return false;
        }

        return true;
    }

    /// <summary>Fails a body that passes its record's size like a digest mismatch: whatever follows, it is not the file.</summary>
    private void Overrun()
    {
        // The cut-off transfer may still feed the hash; the next try starts a new one.
        m_Hash = null;
        m_HashedLength = -1;
        Reset();
        DiscardTemp();
        Fail(RequestUrl(), "The body is longer than the record's " + m_CurrVersionFile!.Size + " bytes", 0);
    }

    /// <summary>Leaves the routine idle after a failed body write and tries the file again later; only the first failure of a spell is raised.</summary>
    /// <remarks>A full disk clears in its own time, so the file is tried at the table writer's slow pace until it does.</remarks>
    private void WriteFailed(IOException ex)
    {
        Abandon();
        m_RetryAt = Environment.TickCount64 + VersionTableWriter.RetryDelayMs;
        if (!m_FaultSpell)
        {
            m_FaultSpell = true;
            ExceptionDispatchInfo.Throw(ex);
        }
    }

    /// <summary>Leaves the routine idle after an error: the request is released and the file closed, whatever else fails.</summary>
    private void Abandon()
    {
        // A transfer cut off mid-way may still feed the hash; the next try starts a new one.
        m_Hash = null;
        m_HashedLength = -1;
        var file = m_FileStream;
        m_FileStream = null;
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // Closing writes out what the stream still buffers and may fail again; the handle is closed all the same.
        }

        Reset();
    }

    private void Reset()
    {
        if (m_Request != null)
        {
            m_Request.Dispose();
            m_Request = null;
        }

        if (m_FileStream != null)
        {
            m_FileStream.Dispose();
            m_FileStream = null;
        }

        m_CurrWaitFlushSize = 0;
        m_PrevWriteSize = 0;
        m_TotalSize = 0;
        m_CurrDownloaderSize = 0;
    }
}
