using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using Corvel.Engine.Logging;
using Corvel.Engine.Networking;
using Corvel.Engine.Storage;

namespace CorvelMain;

/// <summary>Fetches one content file into the writable data area, resumably, and can then be given the next file.</summary>
/// <remarks>
/// Main thread only. The owner calls <see cref="OnUpdate"/> once per frame; progress and completion come
/// from inside that call. The body goes to "final path.temp", a preference keyed by the relative path holds
/// the digest that temporary file belongs to, and the file takes its final name only once its digest matches.
/// The completion call comes once the saved writable table lists the file; the table is written off the
/// main thread meanwhile.
/// </remarks>
public partial class DownloadRoutine
{
    private const string TempSuffix = ".temp";
    private const string RangeHeader = "Range";
    private const string RangeFormat = "bytes={0}-";
    private const int HashReadSize = 256 * 1024;
    private const int DigestLength = 16;

    private HttpRequest? m_Request;
    private FileStream? m_FileStream;
    private long m_CurrWaitFlushSize;
    private long m_PrevWriteSize;
    private ulong m_TotalSize;
    private ulong m_CurrDownloaderSize;
    private long m_BeginPos;

    /// <summary>The relative path of the current or last file: its version-table key and its resume-preference key.</summary>
    public string? m_CurrFileUrl;

    private VersionFileEntity? m_CurrVersionFile;
    private int m_CurrRetry;
    private string? m_DownloadLocalFilePath;
    private Action<string, ulong, float>? m_OnUpdate;
    private Action<string, DownloadRoutine>? m_OnComplete;

    // The temporary file's digest, fed on the transfer thread as the body arrives, so it is ready when the
    // transfer ends. m_HashedLength is how many bytes of the temporary file the hash holds; -1 when unknown.
    private IncrementalHash? m_Hash;
    private long m_HashedLength = -1;

    // The finished file whose completion call waits for the saved table to list it; ticket 0 when none.
    // m_SavingFailed: a failed save of it has been raised, so a later one is not.
    private long m_SavingTicket;
    private bool m_SavingFailed;
    private string? m_SavingPath;
    private VersionFileEntity? m_SavingRecord;
    private Action<string, ulong, float>? m_SavingOnUpdate;
    private Action<string, DownloadRoutine>? m_SavingOnComplete;
    private Action<DownloadRoutine>? m_SavingOnFinished;
    private Action<DownloadRoutine>? m_OnFinished;

    // Finished files whose bytes a failed flush lost, fetched again in turn once the routine is free.
    private readonly Queue<Refetching> m_Refetches = new();

    // Where the temporary file's bytes were last handed to the disk.
    private long m_WritebackEnd;

    // After a failed start, body write or move: when the file is tried again (0 when not), and whether this
    // spell of failures was already raised or logged. m_MoveDigest: the finished temporary file's digest
    // when only its move into place is tried again.
    private long m_RetryAt;
    private bool m_FaultSpell;
    private string? m_MoveDigest;

    /// <summary>A new idle routine.</summary>
    public DownloadRoutine()
    {
    }

    /// <summary>A new idle routine.</summary>
    public static DownloadRoutine Create() => new();

    /// <summary>Starts fetching the file at relative path <paramref name="url"/> whose server record is <paramref name="assetBundleInfo"/>.</summary>
    /// <remarks>
    /// The routine must be idle (new, completed or given up). A rooted name or one with a ".." segment, or
    /// one a listed file stands in the way of, is given up with an error line: nothing is touched and no
    /// callback comes. A start that fails on a file-system error (a full disk, a leftover that cannot be
    /// deleted) gets one error line and is tried again at the slow pace until it succeeds.
    /// </remarks>
    public void BeginDownload(string url, VersionFileEntity assetBundleInfo, Action<string, ulong, float>? onUpdate, Action<string, DownloadRoutine>? onComplete) =>
        TryBeginDownload(url, assetBundleInfo, onUpdate, onComplete, null);

    /// <summary>As the public start; <paramref name="onFinished"/> hears when the file is in place, before its table is saved, so the routine can take its next file.</summary>
    /// <remarks>The completion call of the file finished before may still be due; it comes with that file's path and callback, before this file finishes.</remarks>
    /// <returns>False when the routine gave up on the file at once: no callback comes for it, and the routine is idle.</returns>
    internal bool TryBeginDownload(string url, VersionFileEntity assetBundleInfo, Action<string, ulong, float>? onUpdate, Action<string, DownloadRoutine>? onComplete, Action<DownloadRoutine>? onFinished)
    {
        Take(url, assetBundleInfo, onUpdate, onComplete, onFinished);
        return TryStart();
    }

    /// <summary>Starts the current file; a file-system error leaves it waiting for a later try. False when the file was given up.</summary>
    private bool TryStart()
    {
        try
        {
            return Start();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            RetryLater("下载失败, URL " + LogText.Quote(RequestUrl()) + " Error= " + LogText.Quote(ex.Message));
            return true;
        }
    }

    /// <summary>Leaves the routine idle and tries the file again at the table writer's slow pace; only the first line of a spell of failures is logged.</summary>
    private void RetryLater(string error)
    {
        Abandon();
        m_RetryAt = Environment.TickCount64 + VersionTableWriter.RetryDelayMs;
        if (!m_FaultSpell)
        {
            m_FaultSpell = true;
            MainEntry.LogError(error);
        }
    }

    private void Take(string url, VersionFileEntity assetBundleInfo, Action<string, ulong, float>? onUpdate, Action<string, DownloadRoutine>? onComplete, Action<DownloadRoutine>? onFinished)
    {
        ArgumentNullException.ThrowIfNull(assetBundleInfo);
        m_OnFinished = onFinished;
        m_CurrFileUrl = url;
        m_CurrVersionFile = assetBundleInfo;
        m_OnUpdate = onUpdate;
        m_OnComplete = onComplete;
        m_CurrRetry = 0;
        m_FaultSpell = false;
    }

    /// <summary>Clears the way for the current file and sends its request; false, after one error line, when the file is given up.</summary>
    private bool Start()
    {
        var url = m_CurrFileUrl!;
        m_HashedLength = -1;
        m_RetryAt = 0;
        m_MoveDigest = null;

        var refusal = BundlePath.Refusal(url) ?? BundlePath.Clash(url, VersionCDNModel.Instance.VersionDic) ?? SizeRefusal(m_CurrVersionFile!);
        if (refusal != null || !BundlePath.TryJoin(MainConstDefine.LocalAssetBundlePath, url, out var finalPath))
        {
            m_DownloadLocalFilePath = null;
            MainEntry.LogError("拒绝下载=>" + LogText.Quote(url) + ": " + (refusal ?? "the name leaves the writable folder"));
            return false;
        }

        Unlist(url);
        if (!ClearWay(url, finalPath))
        {
            m_DownloadLocalFilePath = null;
            return false;
        }

        if (File.Exists(finalPath))
        {
            File.Delete(finalPath);
        }

        m_DownloadLocalFilePath = finalPath + TempSuffix;
        try
        {
            DownloadInner();
        }
        catch
        {
            Abandon();
            throw;
        }

        return true;
    }

    // A table that stores a negative size reads as a length past any file; no body could ever match it.
    private static string? SizeRefusal(VersionFileEntity record) =>
        record.Size > long.MaxValue ? "the record's size is negative (" + unchecked((long)record.Size) + ")" : null;

    private void DownloadInner()
    {
        var tempPath = m_DownloadLocalFilePath!;
        var key = m_CurrFileUrl!;

        // Only a regular file at the name is resumed: a link or any other kind is never opened, and the
        // opened file must still be the one found, so nothing outside the folder is read or written.
        if (FileIdentity.IsRegularFile(tempPath) && Preferences.HasKey(key) && string.Equals(Preferences.GetString(key), m_CurrVersionFile!.MD5, StringComparison.OrdinalIgnoreCase))
        {
            m_FileStream = new FileStream(tempPath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            if (FileIdentity.IsSameRegularFile(m_FileStream.SafeFileHandle, tempPath))
            {
                var length = m_FileStream.Length;
                if (m_HashedLength != length)
                {
                    HashHeldPart(length);
                }

                m_FileStream.Seek(0, SeekOrigin.End);
                m_WritebackEnd = length;
                m_BeginPos = length;
                Download(RequestUrl(), m_BeginPos);
                return;
            }

            m_FileStream.Dispose();
            m_FileStream = null;
        }

        BeginDownload();
    }

    private void BeginDownload()
    {
        var tempPath = m_DownloadLocalFilePath!;
        var folder = Path.GetDirectoryName(tempPath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Whatever stands at the name goes (a link itself, not what it names); the new file is made, not opened.
        File.Delete(tempPath);
        m_FileStream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read);
        m_WritebackEnd = 0;
        NewHash();
        m_HashedLength = 0;
        Preferences.SetString(m_CurrFileUrl!, m_CurrVersionFile!.MD5 ?? "");
        Download(RequestUrl());
    }

    private void Download(string url)
    {
        m_Request = HttpRequest.Get(url);
        m_Request.BodyHash = m_Hash;
        m_Request.Send();
    }

    private void Download(string url, long beginPos)
    {
        m_Request = HttpRequest.Get(url);
        m_Request.BodyHash = m_Hash;
        m_Request.SetRequestHeader(RangeHeader, string.Format(CultureInfo.InvariantCulture, RangeFormat, beginPos));
        m_Request.Send();
    }

    /// <summary>Starts the digest over with the first <paramref name="length"/> bytes of the temporary file, which a resume continues.</summary>
    private void HashHeldPart(long length)
    {
        NewHash();
        var file = m_FileStream!;
        file.Position = 0;
        var buffer = ArrayPool<byte>.Shared.Rent(HashReadSize);
        try
        {
            var left = length;
            while (left > 0)
            {
                var read = file.Read(buffer, 0, (int)Math.Min(left, HashReadSize));
                if (read == 0)
                {
                    throw new IOException($"The temporary file \"{m_DownloadLocalFilePath}\" ended while it was read.");
                }

                m_Hash!.AppendData(buffer, 0, read);
                left -= read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        m_HashedLength = length;
    }

    private void NewHash()
    {
        if (m_Hash == null)
        {
            m_Hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            return;
        }

        m_Hash.GetHashAndReset(stackalloc byte[DigestLength]);
    }

    private sealed record Refetching(string Url, VersionFileEntity Record, Action<string, ulong, float>? OnUpdate, Action<string, DownloadRoutine>? OnComplete, Action<DownloadRoutine>? OnFinished, long Due);

    private string RequestUrl() => RequestUrl(m_CurrFileUrl!);

    /// <summary>The content URL and the relative path, each segment escaped so a name's characters stay part of the path.</summary>
    private static string RequestUrl(string relative)
    {
        var baseUrl = ChannelModel.Instance.CurrChannelConfig.RealSourceUrl;
        var segments = relative.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            segments[i] = Uri.EscapeDataString(segments[i]);
        }

        var path = string.Join('/', segments);
        return baseUrl.EndsWith('/') ? baseUrl + path : baseUrl + "/" + path;
    }
}
