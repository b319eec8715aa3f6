using System.Diagnostics;
using System.Globalization;
using Corvel.Engine.Networking;
using Corvel.Engine.Storage;

namespace CorvelMain;

public partial class DownloadRoutine
{
    private const string ContentLengthHeader = "Content-Length";
    private const int RangeNotSatisfiable = 416;
    private const int WholeBody = 200;
    private const int PartialBody = 206;
    private static readonly TimeSpan MaxSaveWait = TimeSpan.FromMilliseconds(4);

    /// <summary>The per-frame poll: writes what arrived, reports progress, and finishes, retries or gives up.</summary>
    /// <remarks>
    /// A frame with nothing new costs one header lookup at most and allocates nothing. A file finishes in
    /// the poll in which its transfer ends. An error that escapes the routine's own work (a full disk, a
    /// read-only folder) leaves it idle, so the error reaches the caller once and the owner's other
    /// downloads go on being polled; the completion call comes after that work and is not guarded.
    /// </remarks>
    internal void OnUpdate()
    {
        bool completed;
        try
        {
            completed = Poll();
        }
        catch
        {
            Abandon();
            throw;
        }

        if (completed)
        {
            m_OnComplete?.Invoke(m_CurrFileUrl!, this);
        }
    }

    /// <returns>True when the file is in place and recorded and the completion call is due.</returns>
    private bool Poll()
    {
        var now = Stopwatch.GetTimestamp();
        var sincePrevious = Stopwatch.GetElapsedTime(m_PrevPollTime, now);
        m_PrevPollTime = now;
        var request = m_Request;
        if (request == null)
        {
            return m_SaveTicket != 0 && TableSaved(TimeSpan.Zero);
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
                Sava(request.Download);
                m_OnUpdate?.Invoke(m_CurrFileUrl!, m_CurrDownloaderSize, (float)m_CurrDownloaderSize / m_TotalSize);
            }

            return false;
        }

        if (request.Result == HttpRequestResult.Success)
        {
            return Complete(request, sincePrevious);
        }

        KeepReceived(request);
        EndHash(request);
        Fail(request.Url, request.Error, request.ResponseCode);
        return false;
    }

    /// <summary>Writes the body bytes that arrived after the last poll of a transfer that broke off, so the retry resumes past them.</summary>
    /// <remarks>Only a file answer has body bytes to keep; the engine never keeps an error page as body.</remarks>
    private void KeepReceived(HttpRequest request)
    {
        if (request.ResponseCode is WholeBody or PartialBody && (ulong)request.DownloadedBytes > m_CurrDownloaderSize)
        {
            m_CurrDownloaderSize = (ulong)request.DownloadedBytes;
            Sava(request.Download);
        }
    }

    private bool Complete(HttpRequest request, TimeSpan sincePrevious)
    {
        MainEntry.Log("下载完毕=>" + request.Url);
        m_CurrDownloaderSize = (ulong)request.DownloadedBytes;
        Sava(request.Download, true);
        m_OnUpdate?.Invoke(m_CurrFileUrl!, m_CurrDownloaderSize, (float)m_CurrDownloaderSize / m_TotalSize);
        var digest = TakeDigest(request);
        Reset();
        var tempPath = m_DownloadLocalFilePath!;

        // Unknown only when the file was started over under a running hash (a server that ignored the range).
        digest ??= EncryptUtil.GetFileMD5(tempPath);
        return Finish(tempPath, digest, sincePrevious);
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

    private bool Finish(string tempPath, string? digest, TimeSpan sincePrevious)
    {
        var record = m_CurrVersionFile!;
        if (digest == null || !string.Equals(digest, record.MD5, StringComparison.OrdinalIgnoreCase))
        {
            File.Delete(tempPath);
            Fail(RequestUrl(), "MD5 mismatch: expected " + record.MD5 + ", received " + (digest ?? "no file"), 0);
            return false;
        }

        var finalPath = tempPath[..^TempSuffix.Length];
        File.Move(tempPath, finalPath, overwrite: true);
        m_DownloadLocalFilePath = null;
        var key = m_CurrFileUrl!;
        if (Preferences.HasKey(key))
        {
            Preferences.DeleteKey(key);
        }

        var local = VersionLocalModel.Instance;
        local.VersionDic[record.AssetBundleName!] = record;
        m_SaveTicket = local.SaveVersionInBackground();

        // The completion waits for the saved table. Waiting here is worth at most what the next poll would
        // cost: nothing in a tight loop, a little of a frame for a player, where a small table lands in time.
        return TableSaved(sincePrevious < MaxSaveWait ? sincePrevious : MaxSaveWait);
    }

    private bool TableSaved(TimeSpan wait)
    {
        if (!VersionLocalModel.Instance.WaitVersionSaved(m_SaveTicket, wait))
        {
            return false;
        }

        m_SaveTicket = 0;
        return true;
    }

    private void Fail(string url, string? error, long responseCode)
    {
        m_CurrRetry++;
        var giveUp = m_CurrRetry > DownloadSettings.Current.DownloadRetry;
        if (giveUp)
        {
            MainEntry.LogError("下载失败, URL " + url + " Error= " + error);
        }
        else
        {
            MainEntry.Log(string.Format("下载文件URL {0} 出错, 正在进行重试, 当前重试次数{1}", url, m_CurrRetry));
        }

        Reset();
        if (responseCode == RangeNotSatisfiable)
        {
            // The temporary file cannot be continued (it may already hold the whole file); resuming it would fail for ever.
            DiscardTemp();
        }

        if (!giveUp)
        {
            DownloadInner();
        }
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

    /// <summary>Appends the part of <paramref name="buffer"/> that is not yet in the temporary file.</summary>
    private void Sava(DownloadBuffer? buffer, bool downloadComplete = false)
    {
        if (buffer == null)
        {
            return;
        }

        var file = m_FileStream!;
        if (m_PrevWriteSize == 0 && file.Length > 0 && m_Request!.ResponseCode == WholeBody)
        {
            // The server ignored the range and sent the whole file: it replaces the part already held,
            // which the running hash has already taken in.
            file.SetLength(0);
            file.Position = 0;
            m_HashedLength = -1;
        }

        var written = buffer.WriteTo(file, m_PrevWriteSize);
        m_CurrWaitFlushSize += (int)written;
        m_PrevWriteSize += (int)written;

        // What is in the file need not stay in memory.
        buffer.Discard(m_PrevWriteSize);
        if (m_CurrWaitFlushSize >= DownloadSettings.Current.DownloadFlushSize || downloadComplete)
        {
            m_CurrWaitFlushSize = 0;
            file.Flush();
        }
    }

    /// <summary>Leaves the routine idle after an error: the request is released and the file closed, whatever else fails.</summary>
    private void Abandon()
    {
        // A transfer cut off mid-way may still feed the hash; the next try starts a new one.
        m_Hash = null;
        m_HashedLength = -1;
        m_SaveTicket = 0;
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
