using System.Numerics;
using Corvel.Engine.Scene;
using Corvel.Engine.Timing;

namespace Corvel.Engine.Tweens;

/// <summary>A running rotation of a transform from start to end Euler angles over a duration; configure it fluently right after making it.</summary>
/// <remarks>
/// Time is the unscaled clock: the tween's time starts when it is made and it is applied in the frame's
/// tween step. One loop by default, ease <see cref="Ease.OutQuad"/>. A finite tween ends on its last
/// loop's end value (for Yoyo with an even loop count, the start value) and becomes inactive. A tween
/// whose target's object has been destroyed stops without touching it.
/// </remarks>
public sealed class Tween
{
    private readonly Vector3 _start;
    private readonly Vector3 _change;
    private readonly float _startTime;

    internal Tween(Transform target, bool local, Vector3 start, Vector3 change, float duration)
    {
        Target = target;
        IsLocal = local;
        _start = start;
        _change = change;
        Duration = duration;
        _startTime = Time.RealtimeSinceStartup;
        IsActive = true;
    }

    /// <summary>The transform being turned.</summary>
    public Transform Target { get; }

    /// <summary>True when the tween sets the local rotation, false for the world rotation.</summary>
    public bool IsLocal { get; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; }

    /// <summary>The easing of each loop.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How loops after the first begin.</summary>
    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>True until the tween completes, is killed or loses its target.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Sets the easing.</summary>
    public Tween SetEase(Ease ease)
    {
        if (!Enum.IsDefined(ease))
        {
            throw new ArgumentOutOfRangeException(nameof(ease), ease, null);
        }

        Ease = ease;
        return this;
    }

    /// <summary>Sets the number of loops (-1 endless; 0 counts as 1) and how they repeat.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(loops, -1);
        if (!Enum.IsDefined(loopType))
        {
            throw new ArgumentOutOfRangeException(nameof(loopType), loopType, null);
        }

        Loops = loops == 0 ? 1 : loops;
        LoopType = loopType;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> the target first jumps to the end value, otherwise it keeps its current rotation.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        if (complete && !Target.SceneObject.IsDestroyed)
        {
            Apply(EndProgress());
        }
    }

    /// <summary>Applies the value for the current frame time; false once the tween is over.</summary>
    internal bool Step(float now)
    {
        if (!IsActive)
        {
            return false;
        }

        if (Target.SceneObject.IsDestroyed)
        {
            IsActive = false;
            return false;
        }

        var elapsed = MathF.Max(0, now - _startTime);
        if (Duration <= 0 || (Loops > 0 && elapsed >= Duration * Loops))
        {
            Apply(EndProgress());
            IsActive = false;
            return false;
        }

        var loop = MathF.Floor(elapsed / Duration);
        var t = (elapsed / Duration) - loop;
        var backward = LoopType == LoopType.Yoyo && ((long)loop & 1) == 1;
        Apply(Easing.Evaluate(Ease, backward ? 1 - t : t));
        return true;
    }

    private float EndProgress() => LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0 : 1;

    private void Apply(float progress)
    {
        var rotation = Transform.FromEuler(_start + (_change * progress));
        if (IsLocal)
        {
            Target.LocalRotation = rotation;
        }
        else
        {
            Target.Rotation = rotation;
        }
    }
}
