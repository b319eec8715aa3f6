/*
 * Plays UIShakeWithDelay frame by frame on a manual clock and reads the target's Z rotation. Make
 * builds a canvas holding the shaker and its target from the scene template; the first Frame
 * advances no time and so marks the swing's zero, and later Frame calls move it on by exact
 * amounts.
 */
using Corvel.Engine.Logging;
using Corvel.Engine.Scene;

namespace Corvel.Launcher.Tests.UI;

public sealed class UIShakeWithDelayTests : ScreenTest
{
    /// <summary>
    /// START is no valid JSON until Make puts a number in its place.
    /// </summary>
    private const string Template = """
        {
          "objects": [
            { "name": "Canvas", "components": [ { "type": "Corvel.Engine.UI.Canvas" } ] },
            { "name": "Gift", "parent": "Canvas", "transform": { "rotation": [0, 0, START] }, "components": [
                { "type": "Corvel.Engine.UI.RectangleTransform" }, { "type": "Corvel.Engine.UI.Image" } ] },
            { "name": "Shaker", "parent": "Canvas", "components": [
                { "type": "UIShakeWithDelay", "fields": { "_GiftTrans": { "$component": "Gift" } } } ] }
          ]
        }
        """;

    /// <summary>
    /// One cycle lasts 0.2 s. At 0.09 s the way out is 0.9 done, and 0.9^4 = 0.6561. The way back
    /// mirrors this: at 0.19 s a tenth is left, and 0.1^4 = 0.0001. 0.25 s is 0.05 s into the
    /// second cycle, so it matches the first row.
    /// </summary>
    public static TheoryData<float, float> Swing => new()
    {
        // seconds after the first frame, expected Z in degrees: out with quartic ease-in, then back.
        { 0.05f, 15 * 0.0625f },
        { 0.09f, 15 * 0.6561f },
        { 0.19f, 15 * 0.0001f },
        { 0.25f, 15 * 0.0625f },
        { 0.29f, 15 * 0.6561f },
    };

    [Theory]
    [MemberData(nameof(Swing))]
    public void WithTheDefaultsItSwingsToFifteenDegreesAndBackEveryTenthOfASecond(float seconds, float degrees)
    {
        var (gift, _) = Make(start: 0);
        Frame();

        Frame(seconds);

        Assert.Equal(degrees, gift.EulerAngles.Z, 0.01f);
    }

    [Fact]
    public void ItTurnsTheShortestWayFromItsStartRotation()
    {
        var (gift, _) = Make(start: 350);
        Frame();

        // From 350 through 0 to 15: 25 degrees, half the time quartic-eased to 1/16 of the way.
        Frame(0.05f);

        // This gives 351.5625; turning the long way, down through 335 degrees, would give about
        // 329.
        Assert.Equal(350 + (25 * 0.0625f), gift.EulerAngles.Z, 0.01f);
    }

    [Fact]
    public void StopShakeKeepsTheRotationOfTheMomentAndASecondStopDoesNothing()
    {
        var (gift, shake) = Make(start: 0);
        // A stop before the first frame has nothing to end and does not keep the swing from
        // starting, as the angle held below shows.
        shake.StopShake();
        Frame();
        Frame(0.09f);
        var held = gift.EulerAngles.Z;

        shake.StopShake();
        shake.StopShake();
        Frame(0.05f);
        Frame(0.05f);

        // Compared without a tolerance: after the stop, two more frames may not move the target at
        // all.
        Assert.Equal(held, gift.EulerAngles.Z);
        Assert.Equal(15 * 0.6561f, held, 0.01f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void SetOnStartFalseBeforeTheFirstFrameZeroesTheRotationAndNoSwingStarts()
    {
        var (gift, shake) = Make(start: 20);

        shake.SetOnStart(false);
        // Checked before any frame runs, so the call itself must clear the template's 20 degrees.
        Assert.Equal(0, gift.EulerAngles.Z, 0.001f);
        Frame();
        Frame(0.05f);

        Assert.Equal(0, gift.EulerAngles.Z, 0.001f);
        Assert.False(shake.startOnStart);
    }

    [Theory]
    [InlineData("Shaker")]
    [InlineData("Shaker\n\u001b[2J[Error] forged")] // a template's name that would forge a line
    public void AnUnassignedTargetIsReportedOnceByName(string name)
    {
        var shake = new SceneObject(name).AddComponent<UIShakeWithDelay>();

        Frame();
        Frame(0.05f);
        shake.StopShake();

        // Two frames and a stop all meet the missing target, yet one error is expected in total.
        var error = Assert.Single(Errors);
        Assert.Contains("_GiftTrans", error);
        Assert.Contains(LogText.Quote(name), error);
        Assert.DoesNotContain(error, char.IsControl);
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in the number whatever the machine's locale. The
    /// inner call passes a string and so picks the base class's Make, which returns the canvas.
    /// </summary>
    private static (Transform Gift, UIShakeWithDelay Shake) Make(float start)
    {
        var canvas = Make(Template.Replace("START", start.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        return (canvas.Transform.Find("Gift")!, canvas.Transform.Find("Shaker")!.SceneObject.GetComponent<UIShakeWithDelay>()!);
    }
}
