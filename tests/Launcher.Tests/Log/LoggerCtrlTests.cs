/*
 * Checks how LoggerCtrl turns messages into log files, using a temporary folder and a clock that
 * moves when a test sets it. Write buffers lines and flushes them at ten, SyncLog flushes a
 * shorter rest, and after 500 counted messages the next one opens a new file named after the
 * current time. Init has to come before Write for a message to be kept. The failure tests replace
 * WriteRecord or block the folder, then read the files back through LogFiles, whose reader also
 * fails on a file that ends in a partial record.
 */
using System.Globalization;
using Corvel.Engine.Logging;

namespace Corvel.Launcher.Tests.LogViewer;

[Collection(LogViewerCollection.Name)]
public sealed class LoggerCtrlTests : IDisposable
{
    /// <summary>
    /// Hour 13 and 45 milliseconds are chosen to show in the output: the hour comes out as "01",
    /// the milliseconds as ":045".
    /// </summary>
    private static readonly DateTime Start = new(2024, 3, 5, 13, 7, 9, 45);
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly TempFolder _folder = new();
    private readonly LocalClock _clock = new(Start);
    private readonly LoggerCtrl _logger;

    public LoggerCtrlTests()
    {
        // Date formatting can take separators and calendar from the current culture, so the
        // expected names need a fixed one. Dispose puts the old one back.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _logger = new LoggerCtrl(_folder.Path, _clock.Read);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _folder.Dispose();
    }

    /// <summary>
    /// Joins with single separators where the logger doubles them; the file system resolves both
    /// spellings to the same file.
    /// </summary>
    private string FileOf(string name) => Path.Combine(_folder.Path, "Reporter", name);

    [Fact]
    public void FiveHundredMessagesFillTheStartFileAndMessage501StartsAFileNamedAfterItsOwnTime()
    {
        _logger.Init();
        for (var i = 1; i <= 500; i++)
        {
            _logger.Write(LogType.Log, "m" + i);
        }

        // Moves 13:07:09 to 13:08:11, which message 501 must take for its file name. 500 is a
        // multiple of ten, so no line is left in the buffer at the switch.
        _clock.Now = Start.AddMinutes(1).AddSeconds(2);
        for (var i = 501; i <= 1000; i++)
        {
            _logger.Write(LogType.Warning, "m" + i);
        }

        _clock.Now = Start.AddMinutes(2);
        _logger.Write(LogType.Error, "m1001");
        // m1001 is alone in the buffer, short of the ten lines that trigger a flush, so it needs
        // this call to reach the disk.
        _logger.SyncLog();

        Assert.Equal(["2024-03-05-01-07-09-Start.txt", "2024-03-05-01-08-11.txt", "2024-03-05-01-09-09.txt"], LogFiles.Files(_folder.Path));
        Assert.Equal(Enumerable.Range(1, 500).Select(i => "m" + i), LogFiles.Texts(FileOf("2024-03-05-01-07-09-Start.txt")));
        Assert.Equal(Enumerable.Range(501, 500).Select(i => "m" + i), LogFiles.Texts(FileOf("2024-03-05-01-08-11.txt")));
        Assert.Equal(["2024-03-05 01:09:09:045|Error|m1001"], LogFiles.Records(FileOf("2024-03-05-01-09-09.txt")));
    }

    [Theory]
    [InlineData(false)] // an empty message counts towards the 500
    [InlineData(true)] // a message before Init counts too
    public void UnwrittenMessagesStillCountTowardsTheFileSwitch(bool beforeInit)
    {
        // Both cases use up one of the 500 places without writing a line. The first also shows
        // that Init does not set the count back to zero.
        if (beforeInit)
        {
            _logger.Write(LogType.Log, "dropped");
            _logger.Init();
        }
        else
        {
            _logger.Init();
            _logger.Write(LogType.Log, "");
        }

        for (var i = 1; i <= 500; i++)
        {
            _logger.Write(LogType.Log, "m" + i);
        }

        _logger.SyncLog();

        // Message m500 is the run's 501st: it opens the second file, and the nine lines still buffered at the
        // switch are written there with it.
        var files = LogFiles.Files(_folder.Path);
        Assert.Equal(2, files.Length);
        // m490 completes the 49th group of ten. m491 to m499 are still waiting when m500 switches
        // files, so the second file gets ten lines.
        Assert.Equal(Enumerable.Range(1, 490).Select(i => "m" + i), LogFiles.Texts(FileOf(files[0])));
        Assert.Equal(Enumerable.Range(491, 10).Select(i => "m" + i), LogFiles.Texts(FileOf(files[1])));
        Assert.DoesNotContain(LogFiles.Texts(FileOf(files[0])), t => t is "dropped" or "");
    }

    [Fact]
    public void NothingIsOnDiskUntilTenLinesAndQuitWritesTheSevenLeft()
    {
        _logger.Init();
        for (var i = 1; i <= 7; i++)
        {
            _logger.Write(LogType.Log, "m" + i);
        }

        // Init alone creates no file either; it just chooses the path.
        Assert.Empty(LogFiles.Files(_folder.Path));
        _logger.SyncLog();

        Assert.Equal(Enumerable.Range(1, 7).Select(i => "m" + i), LogFiles.Texts(FileOf("2024-03-05-01-07-09-Start.txt")));
        Assert.Equal(0, _logger.BufferedCount);
    }

    [Fact]
    public void ASecondInitDropsTheUnwrittenLinesAndKeepsTheFile()
    {
        _logger.Init();
        var path = _logger.CurrentPath;
        _logger.Write(LogType.Log, "lost");
        // A second Init that chose a new path would name it after 02:07:09, so the unchanged path
        // below shows that the first one is kept.
        _clock.Now = Start.AddHours(1);
        _logger.Init();
        _logger.Write(LogType.Log, "kept");
        _logger.SyncLog();

        Assert.Equal(path, _logger.CurrentPath);
        Assert.Equal(["kept"], LogFiles.Texts(FileOf("2024-03-05-01-07-09-Start.txt")));
    }

    [Fact]
    public void ARecordIsTheStampTypeAndTextUnescapedEndedByCrLfAndALineEnd()
    {
        _logger.Init();
        _logger.Write(LogType.Exception, "a|b\nc\r\nd");
        _logger.SyncLog();

        var text = File.ReadAllText(FileOf("2024-03-05-01-07-09-Start.txt"));
        // The text goes in raw, with its own bars and line breaks. A reader must therefore split
        // at the first two bars alone and look for the doubled record end, not for single lines.
        Assert.Equal("2024-03-05 01:07:09:045|Exception|a|b\nc\r\nd\r\n" + Environment.NewLine, text);
        // EF BB BF is the UTF-8 byte order mark, which must not stand before the first record.
        Assert.False(File.ReadAllBytes(FileOf("2024-03-05-01-07-09-Start.txt")).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    /// <summary>
    /// 13:07 and 01:07 give the same file name and the same stamp.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(1)]
    public void TheStampsUseTheTwelveHourClockWithoutMarker(int hour)
    {
        _clock.Now = new DateTime(2024, 3, 5, hour, 7, 9, 45);
        _logger.Init();
        _logger.Write(LogType.Assert, "x");
        _logger.SyncLog();

        Assert.Equal(["2024-03-05 01:07:09:045|Assert|x"], LogFiles.Records(FileOf("2024-03-05-01-07-09-Start.txt")));
    }

    [Fact]
    public void AFailingFlushKeepsItsLinesReportsOnceOnTheConsoleAndWritesThemLater()
    {
        // A file where the log folder should be makes every folder creation fail.
        var blocker = Path.Combine(_folder.Path, "Reporter");
        File.WriteAllText(blocker, "");
        var engineMessages = new List<string>();
        // Collects what goes through the engine's log. It has to stay empty: the logger reports
        // its own failure on the console, as a message in the engine log could come back to it as
        // one more line to write.
        LogCallback onLog = (c, _, _) => engineMessages.Add(c);
        Corvel.Engine.Logging.Log.MessageReceived += onLog;
        var console = new StringWriter();
        var previousError = Console.Error;
        Console.SetError(console);
        try
        {
            _logger.Init();
            for (var i = 1; i <= 20; i++)
            {
                _logger.Write(LogType.Log, "m" + i);
            }

            Assert.Equal(20, _logger.BufferedCount);
            File.Delete(blocker);
            for (var i = 21; i <= 30; i++)
            {
                _logger.Write(LogType.Log, "m" + i);
            }
        }
        finally
        {
            Console.SetError(previousError);
            Corvel.Engine.Logging.Log.MessageReceived -= onLog;
        }

        // More than one flush can fail here, but the report must not be repeated.
        Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(engineMessages);
        Assert.Equal(0, _logger.BufferedCount);
        Assert.Equal(Enumerable.Range(1, 30).Select(i => "m" + i), LogFiles.Texts(FileOf("2024-03-05-01-07-09-Start.txt")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)] // the same record cut short again and again
    public void ARecordCutShortByAFailedWriteIsCutOffAndWrittenWholeLater(int failures)
    {
        var calls = 0;
        // Stands in for the write of one record. Calls 4 to 3 + failures each leave half a record
        // in the stream and throw, so with 3 failures calls 4, 5 and 6 fail and call 7 goes
        // through.
        _logger.WriteRecord = (stream, bytes) =>
        {
            // A disk that fills up takes the first half of the fourth record.
            if (++calls >= 4 && calls < 4 + failures)
            {
                stream.Write(bytes[..(bytes.Length / 2)]);
                throw new IOException("No space left on device.");
            }

            stream.Write(bytes);
        };
        var previousError = Console.Error;
        Console.SetError(new StringWriter());
        try
        {
            _logger.Init();
            // Gives 20 or 40 lines, enough further flushes for each planned failure to be followed
            // by a successful write.
            for (var i = 1; i <= 10 * (failures + 1); i++)
            {
                _logger.Write(LogType.Log, "下载完毕=>http://127.0.0.1/m" + i);
                if (i == 10)
                {
                    // The first flush has failed at its fourth record. Three whole records must
                    // remain, with the half already cut off, or the reader would reject the file's
                    // end. The Chinese text takes more bytes than characters, so a cut measured in
                    // characters would land in the wrong place.
                    Assert.Equal(["下载完毕=>http://127.0.0.1/m1", "下载完毕=>http://127.0.0.1/m2", "下载完毕=>http://127.0.0.1/m3"], LogFiles.Texts(FileOf("2024-03-05-01-07-09-Start.txt")));
                }
            }

            _logger.SyncLog();
        }
        finally
        {
            Console.SetError(previousError);
        }

        Assert.Equal(0, _logger.BufferedCount);
        Assert.Equal(Enumerable.Range(1, 10 * (failures + 1)).Select(i => "下载完毕=>http://127.0.0.1/m" + i), LogFiles.Texts(FileOf("2024-03-05-01-07-09-Start.txt")));
    }

    [Fact]
    public void TheQuitFlushTriesAgainAndWritesEachLaterLineAtOnce()
    {
        var calls = 0;
        var failing = 0;
        _logger.WriteRecord = (stream, bytes) =>
        {
            calls++;
            if (failing > 0)
            {
                failing--;
                throw new IOException("Input/output error.");
            }

            stream.Write(bytes);
        };
        var previousError = Console.Error;
        Console.SetError(new StringWriter());
        try
        {
            _logger.Init();
            _logger.Write(LogType.Log, "m1");
            _logger.Write(LogType.Log, "m2");
            // Set after both lines are buffered. Three attempts fail, so the single SyncAtQuit
            // call has to try at least a fourth time.
            failing = 3;
            _logger.SyncAtQuit();
            Assert.Equal(["m1", "m2"], LogFiles.Texts(FileOf("2024-03-05-01-07-09-Start.txt")));

            // After the quit flush a line no longer waits for nine others: this Write must get
            // past two failures and empty the buffer before it returns.
            failing = 2;
            _logger.Write(LogType.Error, "The preferences cannot be saved");
            Assert.Equal(0, _logger.BufferedCount);
            Assert.Equal(["m1", "m2", "The preferences cannot be saved"], LogFiles.Texts(FileOf("2024-03-05-01-07-09-Start.txt")));

            // A disk that stays broken holds the quit up a bounded number of attempts, shared by every later line.
            failing = int.MaxValue;
            calls = 0;
            _logger.Write(LogType.Log, "lost 1");
            _logger.Write(LogType.Log, "lost 2");
            _logger.SyncAtQuit();
            // The count covers the two writes and the flush together, so the upper bound holds for
            // their sum and not for each line.
            Assert.InRange(calls, 3, 60);
        }
        finally
        {
            Console.SetError(previousError);
        }
    }

    [Fact]
    public void FilesGoIntoTheReporterFolderOfTheWritableFolderWithItsDoubledSeparator()
    {
        Assert.Equal(_folder.Path + "//Reporter", _logger.Folder);
        // The path is null until Init picks a file.
        Assert.Null(_logger.CurrentPath);
        _logger.Init();
        Assert.Equal(_folder.Path + "//Reporter//2024-03-05-01-07-09-Start.txt", _logger.CurrentPath);
    }

    [Fact]
    public void TheFieldsStandInTheirDeclaredOrder()
    {
        // Metadata tokens follow the declaration; reflection alone lists instance fields before static ones.
        string[] expected = ["Instance", "m_LogArray", "m_LogPath", "ReporterPath", "m_LogMaxCapacity", "m_CurrLogCount", "m_LogBufferMaxNumber"];
        // Fields outside the expected list are filtered out, so new ones may be added anywhere;
        // the listed ones must keep their relative order. The property's backing field is mapped
        // to its plain name first.
        var fields = typeof(LoggerCtrl)
            .GetFields(System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.Name == "<Instance>k__BackingField" ? "Instance" : f.Name)
            .Where(expected.Contains);

        Assert.Equal(expected, fields);
    }
}
