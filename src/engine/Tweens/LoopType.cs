namespace Corvel.Engine.Tweens;

/// <summary>How each loop of a tween after the first begins.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Loops alternate direction: start to end, then end back to start, and so on.</summary>
    Yoyo,
}
