public partial class Reporter
{
    /// <summary>Rebuilds the listed records from the collapse toggle and the type filters; the selected row number stays.</summary>
    private void calculateCurrentLog()
    {
        currentLog.Clear();
        var source = collapse ? collapsedLogs : logs;
        foreach (var log in source)
        {
            if (IsShown(log.logType))
            {
                currentLog.Add(log);
            }
        }
    }

    /// <summary>The number of rows the message list holds under the current toggles.</summary>
    private int getTotalCount()
    {
        var total = 0;
        if (collapse)
        {
            total += showLog ? numOfCollapsedLogs : 0;
            total += showWarning ? numOfCollapsedLogsWarning : 0;
            total += showError ? numOfCollapsedLogsError : 0;
        }
        else
        {
            total += showLog ? numOfLogs : 0;
            total += showWarning ? numOfLogsWarning : 0;
            total += showError ? numOfLogsError : 0;
        }

        return total;
    }
}
