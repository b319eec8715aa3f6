/*
 * Receives engine log messages and turns each one into a record plus a sample of the moment it
 * arrived. CaptureLog strips colour tags, interns both texts, checks the memory budget, then
 * updates the collapsed and full lists, the counters, the file logger and the visible rows. The
 * counters must stay in step with the lists, because getTotalCount derives the row count from them
 * instead of counting records. Going over the budget empties everything through clear.
 */
using System.Text.RegularExpressions;
using Corvel.Engine.Logging;
using Corvel.Engine.Platform;
using Corvel.Engine.Scene;
using Corvel.Engine.Timing;

public partial class Reporter
{
    /// <summary>Keeps one engine log message for the overlay and hands its text to the file logger.</summary>
    public void CaptureLog(string condition, string stacktrace, LogType type)
    {
        // Tags go before interning, so texts that differ only in colour share one stored string
        // and one dictionary key.
        condition = RemoveColourTags(condition ?? "");
        float charge = 0;
        condition = Intern(condition, ref charge);
        stacktrace = Intern(stacktrace ?? "", ref charge);
        // Must run before the record is built: sampleId is the index of the sample added here.
        addSample();
        var log = new Log
        {
            count = 1,
            logType = type,
            condition = condition,
            stacktrace = stacktrace,
            sampleId = samples.Count - 1,
        };
        // The charge is in bytes, and the two divisions turn it into megabytes, the unit of
        // maxSize.
        logsMemUsage += (charge + log.GetMemoryUsage()) / 1024f / 1024f;
        if (logsMemUsage + graphMemUsage > maxSize)
        {
            // The message that crosses the limit is dropped with the rest, and the return comes
            // before the file logger is called.
            clear();
            return;
        }

        var isNew = false;
        // The dictionary holds one record per text, the latest, so a different stack trace starts
        // a new collapsed entry and takes over the key.
        if (logsDic.TryGetValue(condition, out var known) && string.Equals(known.stacktrace, stacktrace, StringComparison.Ordinal))
        {
            known.count++;
        }
        else
        {
            collapsedLogs.Add(log);
            logsDic[condition] = log;
            CountDistinct(type);
            isNew = true;
        }

        CountMessage(type);
        logs.Add(log);
        FileLogger.Write(type, condition);
        // A repeat in collapsed mode adds no row; its existing row just shows a higher count.
        if ((isNew || !collapse) && IsShown(type))
        {
            currentLog.Add(log);
            computeStartIndex();
            var rows = getTotalCount();
            var inView = (int)(Screen.Height * 0.75f / size.Y);
            // Follows the tail only when the list is already near its end: with 50 rows and 12 in
            // view, from start row 38 on.
            if (startIndex >= rows - inView)
            {
                scrollPosition.Y += size.Y;
            }
        }
    }

    [GeneratedRegex("\\<color.*?\\>", RegexOptions.IgnoreCase)]
    private static partial Regex ColourTag();

    private static string RemoveColourTags(string text)
    {
        if (text.Length == 0)
        {
            return text;
        }

        return ColourTag().Replace(text, "").Replace("</color>", "", StringComparison.Ordinal);
    }

    private static bool IsError(LogType type) => type is LogType.Error or LogType.Assert or LogType.Exception;

    /// <summary>
    /// Adds to the charge only on first sight of a text: 20 characters cost 20 * 2 + 8 = 48 bytes,
    /// a repeat nothing.
    /// </summary>
    private string Intern(string text, ref float charge)
    {
        if (cachedString.TryGetValue(text, out var stored))
        {
            return stored;
        }

        cachedString.Add(text, text);
        charge += text.Length * 2 + 8;
        return text;
    }

    private bool IsShown(LogType type) => type switch
    {
        LogType.Log => showLog,
        LogType.Warning => showWarning,
        _ => IsError(type) && showError,
    };

    private void CountDistinct(LogType type)
    {
        if (type == LogType.Log)
        {
            numOfCollapsedLogs++;
        }
        else if (type == LogType.Warning)
        {
            numOfCollapsedLogsWarning++;
        }
        else if (IsError(type))
        {
            numOfCollapsedLogsError++;
        }
    }

    private void CountMessage(LogType type)
    {
        if (type == LogType.Log)
        {
            numOfLogs++;
        }
        else if (type == LogType.Warning)
        {
            numOfLogsWarning++;
        }
        else if (IsError(type))
        {
            numOfLogsError++;
        }
    }

    private void addSample()
    {
        samples.Add(new Sample
        {
            time = Time.RealtimeSinceStartup,
            loadedScene = SceneManager.ActiveScene.Name,
            memory = gcTotalMemory,
            fps = fps,
            fpsText = fpsText,
        });
        // Recomputed from the full sample count, not accumulated.
        graphMemUsage = samples.Count * Sample.MemSize() / 1024f / 1024f;
    }

    /// <summary>Empties every record, counter and sample and removes the selection.</summary>
    /// <remarks>The intern table goes too: the budget's figures restart at zero, and texts kept past a clear would grow without bound.</remarks>
    private void clear()
    {
        logs.Clear();
        collapsedLogs.Clear();
        currentLog.Clear();
        logsDic.Clear();
        cachedString.Clear();
        selectedIndex = -1;
        logsMemUsage = 0;
        graphMemUsage = 0;
        numOfLogs = 0;
        numOfLogsWarning = 0;
        numOfLogsError = 0;
        numOfCollapsedLogs = 0;
        numOfCollapsedLogsWarning = 0;
        numOfCollapsedLogsError = 0;
        samples.Clear();
        GC.Collect();
        selectedLog = null;
    }

    private void computeStartIndex()
    {
        // Truncates to the first row in view: a scroll of 95 with rows 30 high gives row 3.
        startIndex = (int)(scrollPosition.Y / size.Y);
        var rows = getTotalCount();
        if (startIndex > rows)
        {
            startIndex = rows;
        }

        if (startIndex < 0)
        {
            startIndex = 0;
        }
    }
}
