/*
 * Runs the log viewer from creation to quit. Creation goes through Initialize, which attaches the
 * log and scene handlers once per process, loads the drawing resources, restores the stored
 * toggles and copies the device facts into text fields; the file logger starts after it. The first
 * frame launches a routine that fetches the build text, and each later update refreshes the frame
 * figures and watches for the opening gesture. The static pair created and s_Subscribed ties the
 * handlers to one viewer, and quitting stores the toggles under the keys that ReadPreferences
 * reads.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Corvel.Engine.Logging;
using Corvel.Engine.Networking;
using Corvel.Engine.Platform;
using Corvel.Engine.Scene;
using Corvel.Engine.Storage;
using Corvel.Engine.Timing;
using EngineLog = Corvel.Engine.Logging.Log;

public partial class Reporter
{
    /// <summary>Subfolder of the application data folder that holds the packaged data when the packaged folder is unknown.</summary>
    internal const string PackagedSubfolder = "Packaged";

    /// <summary>Name of the build-information file in the read-only packaged data folder.</summary>
    internal const string BuildInfoFileName = "build_info.txt";

    /// <summary>True once the build-information routine has ended, with or without a text.</summary>
    internal bool BuildInfoDone { get; private set; }

    /// <summary>Builds the drawing resources, reads the stored preferences and device information; the first call also subscribes.</summary>
    public void Initialize()
    {
        // The flag is static, so a later call, on this viewer or another, skips the block and
        // leaves its currentScene as it was.
        if (!created)
        {
            currentScene = SceneManager.ActiveScene.Name;
            EngineLog.MessageReceived += CaptureLog;
            created = true;
            // Removing a handler matches the instance as well as the method, so ResetProcessState
            // needs this very viewer.
            s_Subscribed = this;
            SceneManager.SceneLoaded += OnSceneLoaded;
        }

        LoadResources();
        ReadPreferences();
        // Must follow ReadPreferences, which sets show. Since doShow selects the Logs page, a
        // stored page 2 (Info) with show stored as 1 opens on page 1.
        if (show)
        {
            doShow();
        }

        deviceModel = Device.Model;
        deviceType = Device.Kind.ToString();
        deviceName = Device.Name;
        graphicsMemorySize = Device.GraphicsMemorySize.ToString(CultureInfo.InvariantCulture);
        maxTextureSize = Device.MaxTextureSize.ToString(CultureInfo.InvariantCulture);
        systemMemorySize = Device.SystemMemorySize.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Subscribes <see cref="CaptureLog"/> to the engine's log messages once more; each later message is then captured once per subscription.</summary>
    public void CatureLog() => EngineLog.MessageReceived += CaptureLog;

    /// <summary>Undoes the process-wide subscriptions so the next viewer makes them again; for tests.</summary>
    internal static void ResetProcessState()
    {
        if (s_Subscribed != null)
        {
            EngineLog.MessageReceived -= s_Subscribed.CaptureLog;
            SceneManager.SceneLoaded -= s_Subscribed.OnSceneLoaded;
            s_Subscribed = null;
        }

        created = false;
    }

    protected override void OnCreate()
    {
        Initialize();
        FileLogger.Init();
    }

    protected override void OnEnable()
    {
        // Records captured before a disable survive the next enable; only an empty list is reset.
        if (logs.Count == 0)
        {
            clear();
        }
    }

    protected override void OnStart()
    {
        logDate = DateTime.Now.ToString(CultureInfo.CurrentCulture);
        StartRoutine(readInfo());
    }

    protected override void OnUpdate()
    {
        fpsText = fps.ToString("0.000", CultureInfo.CurrentCulture);
        // Passing false reads the heap size without forcing a collection; 52,428,800 bytes give 50
        // MB.
        gcTotalMemory = GC.GetTotalMemory(false) / 1024f / 1024f;
        var now = Time.RealtimeSinceStartup;
        // Frame rate from the real time between two updates: 10.00 s then 10.02 s gives about 50.
        // As lastUpdate begins at 0, a first update 4 s after start-up gives 0.25.
        fps = 1f / (now - lastUpdate);
        lastUpdate = now;
        computeStartIndex();
        // The order matters because isGestureDone changes the recorded points: none are gathered
        // while the overlay is shown, and outside a debug build they are still gathered and
        // cleared but open nothing.
        if (!show && isGestureDone() && EngineLog.IsDebugBuild)
        {
            doShow();
        }
    }

    protected override void OnApplicationQuit()
    {
        Preferences.SetInt(LauncherNames.Reporter.CurrentView, (int)currentView);
        Preferences.SetInt(LauncherNames.Reporter.Show, show ? 1 : 0);
        Preferences.SetInt(LauncherNames.Reporter.Collapse, collapse ? 1 : 0);
        Preferences.SetInt(LauncherNames.Reporter.ClearOnNewSceneLoaded, clearOnNewSceneLoaded ? 1 : 0);
        Preferences.SetInt(LauncherNames.Reporter.ShowTime, showTime ? 1 : 0);
        Preferences.SetInt(LauncherNames.Reporter.ShowScene, showScene ? 1 : 0);
        Preferences.SetInt(LauncherNames.Reporter.ShowMemory, showMemory ? 1 : 0);
        Preferences.SetInt(LauncherNames.Reporter.ShowFps, showFps ? 1 : 0);
        Preferences.SetInt(LauncherNames.Reporter.ShowGraph, showGraph ? 1 : 0);
        Preferences.SetInt(LauncherNames.Reporter.ShowLog, showLog ? 1 : 0);
        Preferences.SetInt(LauncherNames.Reporter.ShowWarning, showWarning ? 1 : 0);
        Preferences.SetInt(LauncherNames.Reporter.ShowError, showError ? 1 : 0);
        Preferences.Save();
        FileLogger.SyncAtQuit();
    }

    /// <summary>
    /// Keys must match those in OnApplicationQuit. With nothing stored, the page is Logs, the three
    /// type filters are on and the other toggles are off; only a stored 1 counts as on.
    /// </summary>
    private void ReadPreferences()
    {
        currentView = (ReportView)Preferences.GetInt(LauncherNames.Reporter.CurrentView, 1);
        show = Preferences.GetInt(LauncherNames.Reporter.Show, 0) == 1;
        collapse = Preferences.GetInt(LauncherNames.Reporter.Collapse, 0) == 1;
        clearOnNewSceneLoaded = Preferences.GetInt(LauncherNames.Reporter.ClearOnNewSceneLoaded, 0) == 1;
        showTime = Preferences.GetInt(LauncherNames.Reporter.ShowTime, 0) == 1;
        showScene = Preferences.GetInt(LauncherNames.Reporter.ShowScene, 0) == 1;
        showMemory = Preferences.GetInt(LauncherNames.Reporter.ShowMemory, 0) == 1;
        showFps = Preferences.GetInt(LauncherNames.Reporter.ShowFps, 0) == 1;
        showGraph = Preferences.GetInt(LauncherNames.Reporter.ShowGraph, 0) == 1;
        showLog = Preferences.GetInt(LauncherNames.Reporter.ShowLog, 1) == 1;
        showWarning = Preferences.GetInt(LauncherNames.Reporter.ShowWarning, 1) == 1;
        showError = Preferences.GetInt(LauncherNames.Reporter.ShowError, 1) == 1;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (clearOnNewSceneLoaded)
        {
            clear();
        }

        // Asks for the active scene instead of using the argument, as an additively loaded scene
        // need not be the active one.
        currentScene = SceneManager.ActiveScene.Name;
    }

    /// <summary>Reads the packaged build-information text into <see cref="buildDate"/>; an absent or unreadable file leaves it unchanged.</summary>
    private IEnumerator readInfo()
    {
        var folder = Storage.PackagedFolder;
        if (string.IsNullOrEmpty(folder))
        {
            folder = Application.ApplicationDataFolder + "/" + PackagedSubfolder;
        }

        var address = Path.Combine(folder, BuildInfoFileName);
        // A folder that is already an address keeps its form; a plain path such as
        // /data/build_info.txt is turned into a file URI for the request.
        if (!address.Contains("://", StringComparison.Ordinal))
        {
            address = FileUri.FromPath(address);
        }

        // Lives across the yield and is disposed when the routine ends.
        using var request = HttpRequest.Get(address);
        yield return request.Send();
        if (request.Result == HttpRequestResult.Success)
        {
            buildDate = Encoding.UTF8.GetString(request.Download.GetData());
        }

        // Set after buildDate, so whoever sees true can read the final text, or null if none was
        // ever read.
        BuildInfoDone = true;
    }
}
