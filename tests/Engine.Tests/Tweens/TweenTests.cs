/*
 * Checks rotation tweens by setting the test clock to chosen times and reading the angle of one
 * object. A test creates its tween first, then At moves the clock and runs a single frame, and
 * AssertAngle compares world Z angles on the circle. Times count from the tween's creation and do
 * not add up, so a single call can skip many loops. The cases cover rotation modes, easing, loops,
 * killing, parents and destroyed targets.
 */
using System.Numerics;
using Corvel.Engine.Scene;
using Corvel.Engine.Tweens;

namespace Corvel.Engine.Tests.Tweens;

using Tweens = Corvel.Engine.Tweens.Tweens;

public sealed class TweenTests : EngineTest
{
    private readonly SceneObject _obj = new("Bg");

    public static TheoryData<RotateMode, Ease, float, float, float, float, float> Angles => new()
    {
        // mode, ease, from z, to z, duration, time, expected z (in [0, 360))
        { RotateMode.FastBeyond360, Ease.Linear, 0, 360, 100, 25, 90 },
        { RotateMode.FastBeyond360, Ease.Linear, 0, 360, 100, 50, 180 },
        { RotateMode.FastBeyond360, Ease.Linear, 0, 360, 100, 75, 270 },
        { RotateMode.FastBeyond360, Ease.Linear, 350, 10, 1, 0.5f, 180 },  // the literal difference, -340
        { RotateMode.Fast, Ease.Linear, 0, 360, 100, 50, 0 },              // same orientation: no turn
        { RotateMode.Fast, Ease.Linear, 350, 10, 1, 0.5f, 0 },             // the short way, +20 through 0
        { RotateMode.Fast, Ease.Linear, 10, 300, 1, 0.5f, 335 },           // the short way, -70
        { RotateMode.Fast, Ease.InQuart, 0, 15, 0.1f, 0.05f, 0.9375f },    // 15 * 0.5^4
        { RotateMode.Fast, Ease.InQuart, 0, 15, 0.1f, 0.075f, 4.74609f },  // 15 * 0.75^4
        { RotateMode.Fast, Ease.OutQuad, 0, 90, 1, 0.5f, 67.5f },
        { RotateMode.Fast, Ease.InOutSine, 0, 90, 1, 0.25f, 13.18019f },   // 90 * (1 - cos(pi / 4)) / 2
        { RotateMode.Fast, Ease.Linear, 0, 90, 1, 5, 90 },                 // over: stays at the end
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void TheAngleAtAFixedTimeFollowsModeAndEase(RotateMode mode, Ease ease, float from, float to, float duration, float time, float expected)
    {
        // Set before the tween is made, because the turn starts from the object's current angle.
        _obj.Transform.LocalEulerAngles = new Vector3(0, 0, from);
        Tweens.RotateLocal(_obj.Transform, new Vector3(0, 0, to), duration, mode).SetEase(ease);

        At(time);

        AssertAngle(expected);
    }

    [Fact]
    public void TheBackgroundTurnsOnceEveryHundredSecondsForEver()
    {
        var tween = Tweens.RotateLocal(_obj.Transform, new Vector3(0, 0, 360), 100, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);

        // One and a half turns give 180. The next time, 1025, is ten turns and a quarter, reached
        // in one jump.
        At(150);
        AssertAngle(180);
        At(1025);
        AssertAngle(90);
        Assert.True(tween.IsActive);
    }

    /// <summary>
    /// A loop lasts 1 second and turns 15 degrees. Yoyo at 1.25 is a quarter into the way back, so
    /// 15 * 0.75 = 11.25, while Restart at 1.25 is a quarter into a new turn, 15 * 0.25 = 3.75.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 0.5f, 7.5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 11.25f)]   // second loop runs back
    [InlineData(LoopType.Yoyo, 1.75f, 3.75f)]
    [InlineData(LoopType.Yoyo, 2.25f, 3.75f)]    // third runs forward again
    [InlineData(LoopType.Restart, 1.25f, 3.75f)] // second loop starts over
    [InlineData(LoopType.Restart, 2.75f, 11.25f)]
    public void EndlessLoopsRestartOrReverse(LoopType loopType, float time, float expected)
    {
        Tweens.Rotate(_obj.Transform, new Vector3(0, 0, 15), 1).SetEase(Ease.Linear).SetLoops(-1, loopType);

        At(time);

        AssertAngle(expected);
    }

    [Fact]
    public void YoyoRetracesTheEasedPathBackwards()
    {
        Tweens.Rotate(_obj.Transform, new Vector3(0, 0, 15), 0.1f).SetEase(Ease.InQuart).SetLoops(-1, LoopType.Yoyo);

        At(0.175f); // a quarter of a loop before the back swing ends: the value at 0.025 forward

        // Easing the way back afresh would give 15 * (1 - 0.75^4), about 10.25, instead of roughly
        // 0.06.
        AssertAngle(15 * MathF.Pow(0.25f, 4));
    }

    /// <summary>
    /// An even number of yoyo loops ends where it began, an odd number at the target.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 15f)]
    [InlineData(3, LoopType.Restart, 15f)]
    public void CountedLoopsEndOnTheLastLoopsEnd(int loops, LoopType loopType, float expected)
    {
        var tween = Tweens.RotateLocal(_obj.Transform, new Vector3(0, 0, 15), 1).SetEase(Ease.Linear).SetLoops(loops, loopType);

        At(loops - 0.5f);
        Assert.True(tween.IsActive);
        // Well past the end, so the angle must be the last loop's end and not run on, and the
        // tween must be gone from the active count.
        At(loops + 3);

        AssertAngle(expected);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void KillWithoutCompletingKeepsTheCurrentAngle()
    {
        var tween = Tweens.Rotate(_obj.Transform, new Vector3(0, 0, 15), 1).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        At(0.5f);

        tween.Kill();
        // A running tween would stand at 13.5 by now; the killed one no longer moves the object.
        At(0.9f);

        AssertAngle(7.5f);
        Assert.False(tween.IsActive);

        tween.Kill();
        // A tween that is already dead ignores further kills, so even completing does not jump to
        // the end.
        tween.Kill(complete: true);
        AssertAngle(7.5f);
    }

    [Fact]
    public void KillCompletingJumpsToTheEnd()
    {
        var tween = Tweens.RotateLocal(_obj.Transform, new Vector3(0, 0, 40), 1).SetEase(Ease.Linear);
        At(0.25f);

        // Jumps from 10 to 40 degrees within the call; no frame runs before the check.
        tween.Kill(complete: true);

        AssertAngle(40);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void WorldRotationAccountsForTheParent()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        // Keeps the local angle at 0, so the object starts at world 30 through its parent.
        _obj.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        Tweens.Rotate(_obj.Transform, new Vector3(0, 0, 90), 1).SetEase(Ease.Linear);

        At(0.5f);
        Assert.Equal(60f, _obj.Transform.EulerAngles.Z, 0.05f); // from world 30 to 90
        At(1);

        Assert.Equal(90f, _obj.Transform.EulerAngles.Z, 0.05f);
        // World 90 under a parent turned by 30 leaves a local angle of 60.
        Assert.Equal(60f, _obj.Transform.LocalEulerAngles.Z, 0.05f);
    }

    [Fact]
    public void ATweenWhoseTargetIsDestroyedIsDroppedSilently()
    {
        var child = new SceneObject("child");
        // Makes the child go down with _obj, so one Destroy covers a tween on the object itself
        // and one on a descendant.
        child.Transform.SetParent(_obj.Transform);
        var own = Tweens.RotateLocal(_obj.Transform, new Vector3(0, 0, 360), 100, RotateMode.FastBeyond360).SetLoops(-1);
        var below = Tweens.Rotate(child.Transform, new Vector3(0, 0, 15), 0.1f).SetLoops(-1, LoopType.Yoyo);
        At(1);

        SceneObject.Destroy(_obj);
        // Destroy only marks the object, and this frame completes it. The next frame runs with
        // both targets gone.
        At(2);
        At(3);

        Assert.False(own.IsActive);
        Assert.False(below.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(Exceptions);
        below.Kill(complete: true);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void BadArgumentsAreRefused()
    {
        Assert.Throws<ArgumentNullException>(() => Tweens.Rotate(null!, Vector3.Zero, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Rotate(_obj.Transform, Vector3.Zero, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Rotate(_obj.Transform, Vector3.Zero, float.NaN));
        // The Rotate call itself is valid here, so the exception comes from SetLoops: -1 means
        // endless and anything below is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Rotate(_obj.Transform, Vector3.Zero, 1).SetLoops(-2));
    }

    /// <summary>Runs a frame at <paramref name="seconds"/> after the tweens were made.</summary>
    private void At(float seconds)
    {
        // The time is absolute, so the clock has to stand at 100 when a tween is made. At(0.5)
        // followed by At(0.9) advances it by 0.4, not 0.9.
        Clock.Now = 100 + seconds;
        Loop.RunFrame();
    }

    private void AssertAngle(float expected)
    {
        var actual = _obj.Transform.EulerAngles.Z;
        // Takes the shortest way round the circle, so 359.99 against 0 differs by 0.01. Adding 540
        // keeps the second remainder positive, since % can return a negative value: 0 against 335
        // gives 205 - 180 = 25.
        var difference = MathF.Abs(((actual - expected) % 360 + 540) % 360 - 180);
        Assert.True(difference < 0.05f, $"expected {expected} degrees, got {actual}");
    }
}
