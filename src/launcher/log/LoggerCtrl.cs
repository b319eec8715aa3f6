using System.Buffers;
using System.Text;
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;

/// <summary>Writes the engine's log messages to text files in the "Reporter" folder of the writable data folder.</summary>
/// <remarks>
/// Main thread only. Lines are buffered and appended ten at a time; a new file starts every 500 messages.
/// Only the log viewer feeds it, so later-loaded code reaches the files through engine log messages alone.
/// A record is in a file whole or not at all: one cut short by a failed write is cut off again before the
/// next write. From the quit's flush on, every line is written at once, and failed writes are tried again
/// within a bounded number of attempts for the whole quit.
/// </remarks>
public class LoggerCtrl
{
    // About a second in all at a lasting fault, plenty for passing write errors.
    private const int QuitAttempts = 50;
    private static readonly TimeSpan QuitPause = TimeSpan.FromMilliseconds(20);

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

    // Attempts left to the quit's writes after a failure; below zero before the quit's flush.
    private int m_QuitAttemptsLeft = -1;

    // The file whose last record a failed write cut short, and its length before that record.
    private string? m_TornPath;
    private long m_TornLength;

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
        ReporterPath = writableFolder + "//" + LauncherNames.LogFolder;
        m_Now = now;
    }

    /// <summary>The full path of the file that the next flush appends to; null before <see cref="Init"/>.</summary>
    internal string? CurrentPath => m_LogPath;

    /// <summary>The lines waiting to be written.</summary>
    internal int BufferedCount => m_LogArray?.Count ?? 0;

    /// <summary>The log folder (with its doubled separator).</summary>
    internal string Folder => ReporterPath;

    /// <summary>Writes a record's bytes to the file; for tests, which make it fail part-way. Null writes them whole.</summary>
    internal RecordWriter? WriteRecord { get; set; }

    /// <summary>Writes <paramref name="bytes"/> at the stream's position.</summary>
    internal delegate void RecordWriter(FileStream stream, ReadOnlySpan<byte> bytes);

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
    internal void SyncLog() => _ = Flush();

    /// <summary>The quit's flush: as <see cref="SyncLog"/>, trying again after a failure; each line logged later is written at once.</summary>
    /// <remarks>The attempts are shared by the whole quit, so a disk that stays broken holds it up about a second at most.</remarks>
    internal void SyncAtQuit()
    {
        if (m_QuitAttemptsLeft < 0)
        {
            m_QuitAttemptsLeft = QuitAttempts;
        }

        FlushForQuit();
    }

    private void FlushForQuit()
    {
        while (!Flush() && m_QuitAttemptsLeft > 0)
        {
            m_QuitAttemptsLeft--;
            Thread.Sleep(QuitPause);
        }
    }

    /// <summary>True when the buffer was written whole.</summary>
    private bool Flush()
    {
        if (string.IsNullOrEmpty(m_LogPath) || m_LogArray == null)
        {
            return true;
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
            return false;
        }

        m_FailureReported = false;
        ClearLogArray();
        return true;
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

        if (m_QuitAttemptsLeft >= 0)
        {
            // Nothing flushes after the quit's flush: a line kept in the buffer now would never reach the file.
            FlushForQuit();
        }
        else if (m_LogArray.Count > 0 && m_LogArray.Count % m_LogBufferMaxNumber == 0)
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
            DropTornRecord();
            using var stream = new FileStream(pathAndName, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            var whole = stream.Seek(0, SeekOrigin.End);
            try
            {
                if (WriteRecord == null)
                {
                    stream.Write(bytes, 0, written);
                }
                else
                {
                    WriteRecord(stream, bytes.AsSpan(0, written));
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // A full disk may have taken part of the record; the record is written again whole later.
                m_TornPath = pathAndName;
                m_TornLength = whole;
                TryCut(stream, whole);
                throw;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private void ClearLogArray() => m_LogArray?.Clear();

    // A file without its cut-short record; a cut that fails now is made before the next write.
    private void TryCut(FileStream stream, long length)
    {
        try
        {
            stream.SetLength(length);
            m_TornPath = null;
        }
        catch (IOException)
        {
            // Left for DropTornRecord, which the next write runs first.
        }
    }

    private void DropTornRecord()
    {
        if (m_TornPath == null)
        {
            return;
        }

        try
        {
            using var stream = new FileStream(m_TornPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            if (stream.Length > m_TornLength)
            {
                stream.SetLength(m_TornLength);
            }
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Deleted since: nothing left to cut.
        }

        m_TornPath = null;
    }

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
