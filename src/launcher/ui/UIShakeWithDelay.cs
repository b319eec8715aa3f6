using System.Numerics;
using Corvel.Engine.Logging;
using Corvel.Engine.Scene;
using Corvel.Engine.Tweens;
using Corvel.Engine.UI;

/// <summary>Swings a rectangle back and forth about the Z axis without end.</summary>
public class UIShakeWithDelay : Behaviour
{
    // Assigned by the scene.
    [SceneField]
    private RectangleTransform? _GiftTrans = null;

    /// <summary>Degrees about Z that each swing reaches.</summary>
    public float zAngle = 15f;

    /// <summary>Seconds of one swing.</summary>
    public float duration = 0.1f;

    /// <summary>The easing of each swing.</summary>
    public Ease easeType = Ease.InQuart;

    /// <summary>Whether the swing starts at the first frame.</summary>
    public bool startOnStart = true;

    private Tween? _Tween;

    /// <summary>Stops the swing where it is; does nothing without a running swing.</summary>
    public void StopShake()
    {
        if (_Tween is { IsActive: true })
        {
            _Tween.Kill(false);
        }
    }

    /// <summary>Turns the rectangle back to no rotation and sets whether the swing starts at the first frame.</summary>
    public void SetOnStart(bool ret)
    {
        // Unassigned, the first frame reports it; the flag is still taken.
        if (_GiftTrans != null)
        {
            _GiftTrans.Transform.EulerAngles = Vector3.Zero;
        }

        startOnStart = ret;
    }

    protected override void OnStart()
    {
        if (_GiftTrans == null)
        {
            Log.Error($"{nameof(UIShakeWithDelay)} on {LogText.Quote(SceneObject.Name)}: assign the target rectangle to {nameof(_GiftTrans)} in the editor.");
            return;
        }

        if (startOnStart)
        {
            StartShake();
        }
    }

    private void StartShake()
    {
        _Tween = Tweens.Rotate(_GiftTrans!.Transform, new Vector3(0, 0, zAngle), duration, RotateMode.Fast)
            .SetLoops(-1, LoopType.Yoyo)
            .SetEase(easeType);
    }
}
