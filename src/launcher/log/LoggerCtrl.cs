using System.Buffers;
using System.Text;
using Corvel.Engine.Logging;

/// <summary>Writes the engine's log messages to text files in the "Reporter" folder of the writable data folder.</summary>
/// <remarks>
/// Main thread only. Lines are buffered and appended ten at a time; a new file starts every 500 messages.
/// Only the log viewer feeds it, so later-loaded code reaches the files through engine log messages alone.
/// </remarks>
public class LoggerCtrl
{
    /// <summary>The single logger of the process.</summary>
    public static LoggerCtrl Instance { get; private set; } = new();

    private List<string>? m_LogArray;
    private string? m_LogPath;
    private readonly string ReporterPath;
    private readonly int m_LogMaxCapacity = 500;
    private int m_CurrLogCount;
    private readonly int m_LogBufferMaxNumber = 10;
    private readonly Func<DateTime> m_Now;
    private bool m_FailureReported;

    /// <summary>Makes a logger for the writable data folder in use now; only the single instance uses it.</summary>
    public LoggerCtrl()
        : this(Corvel.Engine.Storage.Storage.WritableFolder, static () => DateTime.Now)
    {
    }

    /// <summary>Makes a logger below <paramref name="writableFolder"/> that reads the local time from <paramref name="now"/>.</summary>
    internal LoggerCtrl(string writableFolder, Func<DateTime> now)
    {
        ArgumentException.ThrowIfNullOrEmpty(writableFolder);
        ArgumentNullException.ThrowIfNull(now);
        ReporterPath = writableFolder + "//Reporter";
        m_Now = now;
    }

    /// <summary>The full path of the file that the next flush appends to; null before <see cref="Init"/>.</summary>
    internal string? CurrentPath => m_LogPath;

    /// <summary>The lines waiting to be written.</summary>
    internal int BufferedCount => m_LogArray?.Count ?? 0;

    /// <summary>The log folder (with its doubled separator).</summary>
    internal string Folder => ReporterPath;

    /// <summary>Starts a new empty buffer and, on the first call, names the run's start file.</summary>
    internal void Init()
    {
        m_LogArray = [];
        if (string.IsNullOrEmpty(m_LogPath))
        {
            m_LogPath = ReporterPath + "//" + m_Now().ToString("yyyy-MM-dd-hh-mm-ss") + "-Start.txt";
        }
    }

    /// <summary>Counts one message and buffers its record; empty texts are counted but not written.</summary>
    internal void Write(LogType type, string? writeFileData)
    {
        if (m_CurrLogCount >= m_LogMaxCapacity)
        {
            m_LogPath = ReporterPath + "//" + m_Now().ToString("yyyy-MM-dd-hh-mm-ss") + ".txt";
            m_CurrLogCount = 0;
        }

        m_CurrLogCount++;
        if (string.IsNullOrEmpty(writeFileData))
        {
            return;
        }

        var record = string.Concat(m_Now().ToString("yyyy-MM-dd hh:mm:ss:fff"), "|", TypeName(type), "|", writeFileData, "\r\n");
        AppendDataToFile(record);
    }

    /// <summary>Appends every buffered line to the current file, then empties the buffer.</summary>
    /// <remarks>
    /// A failing file operation stops the flush: the lines written so far leave the buffer, the rest stay for
    /// the next flush, and the first failure of a run of failures is reported on the console. It must not go
    /// to the engine log, whose messages come back here.
    /// </remarks>
    internal void SyncLog()
    {
        if (string.IsNullOrEmpty(m_LogPath) || m_LogArray == null)
        {
            return;
        }

        var written = 0;
        try
        {
            for (; written < m_LogArray.Count; written++)
            {
                CreateFile(m_LogPath, m_LogArray[written]);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            m_LogArray.RemoveRange(0, written);
            ReportFailure(ex);
            return;
        }

        m_FailureReported = false;
        ClearLogArray();
    }

    private static string TypeName(LogType type) => type switch
    {
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        LogType.Warning => "Warning",
        LogType.Log => "Log",
        LogType.Exception => "Exception",
        _ => type.ToString(),
    };

    private void AppendDataToFile(string writeFileDate)
    {
        if (m_LogArray == null)
        {
            return;
        }

        if (!string.IsNullOrEmpty(writeFileDate))
        {
            m_LogArray.Add(writeFileDate);
        }

        if (m_LogArray.Count > 0 && m_LogArray.Count % m_LogBufferMaxNumber == 0)
        {
            SyncLog();
        }
    }

    private void CreateFile(string pathAndName, string info)
    {
        if (!Directory.Exists(ReporterPath))
        {
            Directory.CreateDirectory(ReporterPath);
        }

        // UTF-8 without a byte-order mark, as a text writer would append it, but without its buffers.
        var newLine = Environment.NewLine;
        var length = Encoding.UTF8.GetMaxByteCount(info.Length + newLine.Length);
        var bytes = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var written = Encoding.UTF8.GetBytes(info, bytes);
            written += Encoding.UTF8.GetBytes(newLine, bytes.AsSpan(written));
            using var stream = new FileStream(pathAndName, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            stream.Write(bytes, 0, written);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private void ClearLogArray() => m_LogArray?.Clear();

    private void ReportFailure(Exception ex)
    {
        if (m_FailureReported)
        {
            return;
        }

        m_FailureReported = true;
        Console.Error.WriteLine($"log file {m_LogPath} cannot be written, {BufferedCount} lines kept for the next flush: {ex.Message}");
    }
}
