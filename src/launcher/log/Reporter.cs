using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Scene;

/// <summary>The in-game log viewer: captures every engine log message, feeds the file logger and shows the overlay.</summary>
/// <remarks>
/// Main thread only. The first viewer of the process subscribes to the engine's log messages and scene loads
/// and never unsubscribes, so capturing and file logging go on after its object is gone.
/// </remarks>
public partial class Reporter : Behaviour
{
    private readonly List<Sample> samples = new(216000);
    private readonly List<Log> logs = [];
    private readonly List<Log> collapsedLogs = [];
    private readonly List<Log> currentLog = [];
    private readonly Dictionary<string, Log> logsDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> cachedString = new(StringComparer.Ordinal);

    /// <summary>The overlay is shown.</summary>
    public bool show;

    private bool collapse;
    private bool clearOnNewSceneLoaded;
    private bool showTime;
    private bool showScene;
    private bool showMemory;
    private bool showFps;
    private bool showGraph;
    private bool showLog = true;
    private bool showWarning = true;
    private bool showError = true;
    private int numOfLogs;
    private int numOfLogsWarning;
    private int numOfLogsError;
    private int numOfCollapsedLogs;
    private int numOfCollapsedLogsWarning;
    private int numOfCollapsedLogsError;
    private string? buildDate;
    private string? logDate;
    private float logsMemUsage;
    private float graphMemUsage;
    private float gcTotalMemory;

    /// <summary>Free text for the overlay's information page.</summary>
    public string UserData = "";

    /// <summary>Frames per second, refreshed once per frame.</summary>
    public float fps;

    /// <summary>The frame rate of the previous frame, formatted "0.000".</summary>
    public string? fpsText;

    private ReportView currentView = ReportView.Logs;
    private static bool created;

    /// <summary>The overlay's unit: x a width unit, y the row height, in pixels.</summary>
    public Vector2 size = new(25, 32);

    /// <summary>Memory budget of the captured data, MB.</summary>
    public float maxSize = 20;

    private string? currentScene;
    private string deviceModel = "";
    private string deviceType = "";
    private string deviceName = "";
    private string graphicsMemorySize = "";
    private string maxTextureSize = "";
    private string systemMemorySize = "";

    private int selectedIndex = -1;
    private Log? selectedLog;
    private int startIndex;
    private Dictionary<string, Texture?> m_TextureDic = new(StringComparer.Ordinal);
    private readonly List<Vector2> gestureDetector = [];
    private Vector2 downPos;
    private Vector2 mousePosition;
    private float lastUpdate;

    /// <summary>The viewer whose handlers are subscribed for the process; tests undo it.</summary>
    private static Reporter? s_Subscribed;

    /// <summary>Estimated memory of the captured messages and samples, MB.</summary>
    public float TotalMemUsage => logsMemUsage + graphMemUsage;

    /// <summary>The file logger that captured messages go to; tests point it at a temporary folder.</summary>
    internal static LoggerCtrl FileLogger { get; set; } = LoggerCtrl.Instance;

    /// <summary>Does nothing; kept for the later-loaded code.</summary>
    public void ActiveCameraOperator()
    {
    }
}
