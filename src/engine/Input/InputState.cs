using System.Numerics;

namespace Corvel.Engine.Input;

/// <summary>Which kind of platform the program runs on.</summary>
public enum PlatformKind
{
    Android,
    IPhone,
    Other,
}

/// <summary>Phase of a touch in this frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch: position in pixels with the origin at the bottom left, y upward.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>Keys the engine knows.</summary>
public enum Key
{
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}

/// <summary>The input of one frame, written by the backend (or a test) at the start of the frame.</summary>
/// <remarks>Main thread only. Pointer positions have the origin at the bottom left with y upward.</remarks>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly List<Touch> _touches = [];

    /// <summary>The snapshot that the engine reads this frame.</summary>
    public static InputState Current { get; set; } = new();

    public PlatformKind Platform { get; set; } = PlatformKind.Other;

    /// <summary>Pointer position, origin at the bottom left, y upward.</summary>
    public Vector2 MousePosition { get; set; }

    public bool MouseHeld { get; set; }

    public bool MousePressed { get; set; }

    public bool MouseReleased { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public bool IsHeld(Key key) => _held.Contains(key);

    public bool WasPressed(Key key) => _pressed.Contains(key);

    /// <summary>Sets a key's state for this frame; <paramref name="pressedThisFrame"/> implies held.</summary>
    public void SetKey(Key key, bool held, bool pressedThisFrame = false)
    {
        if (held || pressedThisFrame)
        {
            _held.Add(key);
        }
        else
        {
            _held.Remove(key);
        }

        if (pressedThisFrame)
        {
            _pressed.Add(key);
        }
        else
        {
            _pressed.Remove(key);
        }
    }

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    /// <summary>Clears the per-frame edges (pressed, released) before the next frame's events.</summary>
    public void ClearEdges()
    {
        MousePressed = false;
        MouseReleased = false;
        _pressed.Clear();
    }
}
