using Corvel.Engine.Logging;
using Corvel.Engine.Scene;
using Corvel.Engine.Storage;
using Corvel.Engine.Timing;

namespace Corvel.Player.LogViewer;

/// <summary>Fills the log viewer of the log viewer scene with messages of every type and opens its overlay, for looking at it.</summary>
/// <remarks>
/// Must come before the viewer in the scene: the data folder and the stored show toggle are set here, at
/// creation, and the viewer reads them at its own. The scene keeps its preferences in a folder of its own
/// below the writable folder, so the launcher's preferences stay as they were.
/// </remarks>
public sealed class LogFeeder : Behaviour
{
    /// <summary>The scene's own data folder, below the writable folder the player was given.</summary>
    public const string DataFolderName = "logviewer-scene";

    private static readonly string[] Bundles = ["ui/login", "ui/main", "audio/bgm", "scene/town", "scene/field", "model/hero"];

    /// <summary>The viewer to fill and show.</summary>
    public Reporter? Viewer;

    /// <summary>How many messages are written at the first frame.</summary>
    public int Messages = 300;

    /// <summary>Opens the overlay at start through the stored show toggle.</summary>
    public bool Open = true;

    /// <summary>The frame at which the selected row is set to the third-last message; 0 for none.</summary>
    public int SelectAtFrame;

    /// <summary>The frame at which the overlay turns to its information page; 0 for never.</summary>
    public int InfoAtFrame;

    protected override void OnCreate()
    {
        // The viewer's toggles live in the preferences; in the launcher's file the show toggle would open
        // the overlay over the next launch, even a release one.
        if (Path.GetFileName(Storage.WritableFolder) != DataFolderName)
        {
            Storage.WritableFolder = Path.Combine(Storage.WritableFolder, DataFolderName);
        }

        if (Open)
        {
            Preferences.SetInt(LauncherNames.Reporter.Show, 1);
        }
    }

    protected override void OnStart()
    {
        for (var i = 0; i < Messages; i++)
        {
            var bundle = Bundles[(i + (i / 12)) % Bundles.Length];
            switch (i % 12)
            {
                case 3:
                    Log.Warning($"slow download of game/download/{bundle}.assetbundle: {i * 13 % 900} ms");
                    break;
                case 7:
                    Log.Error($"MainEntryLog==>download of game/download/{bundle}.assetbundle failed, retry {i % 3 + 1}");
                    break;
                case 9:
                    Log.Assert(false, $"version table entry {i} has no MD5");
                    break;
                case 11:
                    Log.Exception(new InvalidOperationException($"<color=#ff6060>bundle {bundle} is damaged</color> (message {i})"));
                    break;
                case 5:
                    Log.Info("MainEntryLog==>heartbeat");
                    break;
                default:
                    Log.Info($"MainEntryLog==>loaded game/download/{bundle}.assetbundle ({i})");
                    break;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (Viewer == null)
        {
            return;
        }

        if (Time.FrameCount == SelectAtFrame)
        {
            Viewer.SelectedIndex = Viewer.TotalCount - 3;
        }

        if (Time.FrameCount == InfoAtFrame)
        {
            Viewer.CurrentView = Reporter.ReportView.Info;
        }
    }
}
