/*
 * Shows the progress of the version check and the preload, driven entirely by events. OnStart
 * subscribes to CheckVersionCtrl for file counts and to MainEntry for the preload fraction, and
 * both update the same label and bar. When MainEntry raises FormCheckVersionOnComplete the screen
 * destroys its own object, and OnDestroy then takes back every subscription to those two objects.
 * A handler added in OnStart therefore needs its counterpart in OnDestroy, or the longer-lived
 * source would go on calling a destroyed screen.
 */
using System.Globalization;
using System.Numerics;
using Corvel.Engine.Platform;
using Corvel.Engine.Scene;
using Corvel.Engine.Tweens;
using Corvel.Engine.UI;
using CorvelMain;

/// <summary>The check-version screen: file counts while downloading, the game's preload percentage, and a quit button.</summary>
public class FormCheckVersion : Behaviour
{
    /// <summary>
    /// Duration of one full turn of the background, 3.6 degrees per second.
    /// </summary>
    private const float TurnSeconds = 100f;

    // All five are assigned by the launcher scene.
    [SceneField]
    private TextLabel? txtTip = null;

    [SceneField]
    private Image? progressImg = null;

    [SceneField]
    private Transform? Bg = null;

    [SceneField]
    private Button? BtnQuit = null;

    [SceneField]
    private SceneObject? ReInstallForm = null;

    /// <summary>The screen, set at its creation.</summary>
    public static FormCheckVersion? Instance;

    /// <summary>Shows the reinstall prompt; for the game code, the launcher never calls it.</summary>
    public void ShowReInstallForm() => ReInstallForm!.SetActive(true);

    /// <summary>
    /// Set here rather than in OnStart, so the screen can be reached before its first frame.
    /// </summary>
    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        // A turn of 360 degrees ends where it began, so the beyond-360 mode is needed for it to
        // move at all. Linear easing and restarting make the endless loop run without a visible
        // jump.
        Tweens.RotateLocal(Bg!, new Vector3(0, 0, 360), TurnSeconds, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);

        var check = CheckVersionCtrl.Instance;
        check.CheckVersionBeginDownload += OnCheckVersionBeginDownload;
        check.CheckVersionDownloadUpdate += OnCheckVersionDownloadUpdate;
        check.CheckVersionDownloadComplete += OnCheckVersionDownloadComplete;

        // MainEntry must exist by the time this runs; OnDestroy, in contrast, copes with its
        // absence.
        var entry = MainEntry.Instance!;
        entry.ActionPreloadBegin += OnPreloadBegin;
        entry.ActionPreloadUpdate += OnPreloadUpdate;
        entry.ActionPreloadComplete += OnPreloadComplete;
        entry.FormCheckVersionOnComplete += OnFormCheckVersionOnComplete;

        BtnQuit!.OnClick.AddListener(OnBtnQuit);
    }

    protected override void OnDestroy()
    {
        var check = CheckVersionCtrl.Instance;
        check.CheckVersionBeginDownload -= OnCheckVersionBeginDownload;
        check.CheckVersionDownloadUpdate -= OnCheckVersionDownloadUpdate;
        check.CheckVersionDownloadComplete -= OnCheckVersionDownloadComplete;

        // Removing what was never added is harmless, so a screen gone before its first frame needs no flag.
        if (MainEntry.Instance is { } entry)
        {
            entry.ActionPreloadBegin -= OnPreloadBegin;
            entry.ActionPreloadUpdate -= OnPreloadUpdate;
            entry.ActionPreloadComplete -= OnPreloadComplete;
            entry.FormCheckVersionOnComplete -= OnFormCheckVersionOnComplete;
        }

        // Cleared only if it still points here, so a screen created later keeps its own entry.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void OnCheckVersionBeginDownload()
    {
    }

    private void OnCheckVersionDownloadUpdate(BaseParams baseParams)
    {
        txtTip!.Text = string.Format(CultureInfo.InvariantCulture, "正在下载{0}/{1}", baseParams.IntParam1, baseParams.IntParam2);
        // The casts keep the fraction: 3 of 10 files fills 0.3 of the bar.
        progressImg!.FillAmount = (float)baseParams.IntParam1 / (float)baseParams.IntParam2;
    }

    private void OnCheckVersionDownloadComplete()
    {
    }

    private void OnPreloadBegin()
    {
    }

    private void OnPreloadUpdate(float baseParams)
    {
        // The value is a fraction from 0 to 1: 0.456 is shown as 46% and fills the bar to 0.456.
        txtTip!.Text = string.Format(CultureInfo.InvariantCulture, "正在加载资源{0:f0}%", baseParams * 100f);
        progressImg!.FillAmount = baseParams;
    }

    private void OnPreloadComplete()
    {
    }

    /// <summary>
    /// Destroys the whole object, not just this component, which also leads to OnDestroy.
    /// </summary>
    private void OnFormCheckVersionOnComplete() => SceneObject.Destroy(SceneObject);

    private void OnBtnQuit() => Application.Quit();
}
