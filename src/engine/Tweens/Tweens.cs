using System.Numerics;
using Corvel.Engine.Hosting;
using Corvel.Engine.Scene;
using Corvel.Engine.Timing;

namespace Corvel.Engine.Tweens;

/// <summary>Makes rotation tweens and advances them in the frame's tween step on the unscaled clock.</summary>
/// <remarks>Main thread only. The tween starts from the target's rotation at the time of the call.</remarks>
public static class Tweens
{
    private static readonly List<Tween> _tweens = [];
    private static readonly Action _step = Step;
    private static EngineLoop? _loop;

    /// <summary>Number of tweens still running.</summary>
    public static int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var tween in _tweens)
            {
                count += tween.IsActive ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>Turns <paramref name="target"/>'s local rotation to <paramref name="eulerDegrees"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween RotateLocal(Transform target, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(target, local: true, eulerDegrees, duration, mode);

    /// <summary>Turns <paramref name="target"/>'s world rotation to <paramref name="eulerDegrees"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween Rotate(Transform target, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(target, local: false, eulerDegrees, duration, mode);

    private static Tween Make(Transform target, bool local, Vector3 end, float duration, RotateMode mode)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!float.IsFinite(duration) || duration < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "Must be a finite number of seconds, zero or more.");
        }

        if (!float.IsFinite(end.X) || !float.IsFinite(end.Y) || !float.IsFinite(end.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(end), end, "Angles must be finite.");
        }

        var start = local ? target.LocalEulerAngles : target.EulerAngles;
        var change = end - start;
        change = mode switch
        {
            RotateMode.Fast => new Vector3(Shortest(change.X), Shortest(change.Y), Shortest(change.Z)),
            RotateMode.FastBeyond360 => change,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
        };
        Attach();
        var tween = new Tween(target, local, start, change, duration);
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>An angle difference brought into (-180, 180].</summary>
    private static float Shortest(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }

    private static void Attach()
    {
        var loop = EngineLoop.HasCurrent ? EngineLoop.Current : null;
        if (loop == null || ReferenceEquals(loop, _loop))
        {
            return;
        }

        // Tweens of an earlier loop's world are gone with it.
        _tweens.Clear();
        _loop = loop;
        loop.AddStepHook(FrameStep.Tweens, _step);
    }

    private static void Step()
    {
        var now = Time.UnscaledTime;

        // Index loop: tweens made while stepping join this list and run from the next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            _tweens[i].Step(now);
        }

        _tweens.RemoveAll(static t => !t.IsActive);
    }
}
