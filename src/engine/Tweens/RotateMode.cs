namespace Corvel.Engine.Tweens;

/// <summary>How a rotation tween goes from its start angles to its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way: each Euler angle turns by its difference brought into [-180, 180], never beyond a whole turn.</summary>
    Fast,

    /// <summary>The literal Euler difference: from 0 to 360 about Z makes one whole turn.</summary>
    FastBeyond360,
}
