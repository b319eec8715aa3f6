using System.Numerics;

public partial class Reporter
{
    /// <summary>Every captured record, in arrival order.</summary>
    internal IReadOnlyList<Log> Logs => logs;

    /// <summary>The first record of each distinct message.</summary>
    internal IReadOnlyList<Log> CollapsedLogs => collapsedLogs;

    /// <summary>The records the overlay lists.</summary>
    internal IReadOnlyList<Log> CurrentLog => currentLog;

    /// <summary>One sample per captured message.</summary>
    internal IReadOnlyList<Sample> Samples => samples;

    /// <summary>Captured messages by type group: Log, Warning, Error with Assert and Exception.</summary>
    internal (int Log, int Warning, int Error) Counts => (numOfLogs, numOfLogsWarning, numOfLogsError);

    /// <summary>Distinct messages by the same type groups.</summary>
    internal (int Log, int Warning, int Error) CollapsedCounts => (numOfCollapsedLogs, numOfCollapsedLogsWarning, numOfCollapsedLogsError);

    /// <summary>The page and the eleven toggles, as the preferences store them.</summary>
    internal (ReportView View, bool Collapse, bool ClearOnNewScene, bool Time, bool Scene, bool Memory, bool Fps, bool Graph, bool Log, bool Warning, bool Error) Toggles =>
        (currentView, collapse, clearOnNewSceneLoaded, showTime, showScene, showMemory, showFps, showGraph, showLog, showWarning, showError);

    /// <summary>The overlay's page.</summary>
    internal ReportView CurrentView
    {
        get => currentView;
        set => currentView = value;
    }

    /// <summary>The collapsed view toggle; setting it rebuilds the list as the toolbar does.</summary>
    internal bool Collapse
    {
        get => collapse;
        set
        {
            collapse = value;
            calculateCurrentLog();
        }
    }

    /// <summary>Sets the type filters and rebuilds the list as the toolbar does.</summary>
    internal void SetFilters(bool log, bool warning, bool error)
    {
        showLog = log;
        showWarning = warning;
        showError = error;
        calculateCurrentLog();
    }

    internal bool ClearOnNewSceneLoaded
    {
        get => clearOnNewSceneLoaded;
        set => clearOnNewSceneLoaded = value;
    }

    internal int SelectedIndex
    {
        get => selectedIndex;
        set => selectedIndex = value;
    }

    internal Log? SelectedLog => selectedLog;

    internal int StartIndex => startIndex;

    internal string? BuildDate => buildDate;

    internal string? CurrentScene => currentScene;

    internal Vector2 ScrollPosition
    {
        get => scrollPosition;
        set => scrollPosition = value;
    }

    internal int TotalCount => getTotalCount();
}
