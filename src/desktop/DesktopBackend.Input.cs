using System.Numerics;
using Corvel.Engine.Input;
using Raylib_cs;

namespace Corvel.Engine.Desktop;

/// <summary>Maps the window's mouse and keyboard into the engine's input snapshot.</summary>
public sealed partial class DesktopBackend
{
    private static readonly (Key Key, KeyboardKey Native)[] KeyMap = BuildKeyMap();

    /// <summary>Converts a window position (origin top left, y down) to the engine's pointer space (origin bottom left, y up).</summary>
    internal static Vector2 ToPointerSpace(Vector2 windowPosition, int screenHeight) => new(windowPosition.X, screenHeight - windowPosition.Y);

    // Events were polled when the last frame was presented; polling again here would eat this frame's edges.
    private void ReadInput()
    {
        var input = InputState.Current;
        input.ClearEdges();
        input.Platform = PlatformKind.Other;
        input.MousePosition = ToPointerSpace(Raylib.GetMousePosition(), ScreenHeight);
        input.MouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        foreach (var (key, native) in KeyMap)
        {
            input.SetKey(key, Raylib.IsKeyDown(native), Raylib.IsKeyPressed(native));
        }

        if (input.TouchCount > 0)
        {
            input.SetTouches([]);
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        return [.. map];
    }
}
