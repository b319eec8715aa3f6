namespace Corvel.Engine.Hosting;

/// <summary>Points in the frame where systems built on the loop can hook in.</summary>
public enum FrameStep
{
    /// <summary>After the input snapshot and window events, before first-frame calls.</summary>
    AfterInput,

    /// <summary>After continuations, before drawing: where tweens advance.</summary>
    Tweens,

    /// <summary>After the destruction of marked objects.</summary>
    EndOfFrame,
}
