using System.Numerics;
using Corvel.Engine.Input;

namespace Corvel.Engine.Gui;

/// <summary>The event of the drawing pass under way.</summary>
/// <remarks>
/// <see cref="MousePosition"/> is in drawing coordinates: screen pixels, origin at the top left, y downward
/// (the input's bottom-left position p becomes (p.x, screen height − p.y)).
/// </remarks>
public sealed class GuiEvent
{
    internal GuiEvent()
    {
    }

    /// <summary>The event of the pass under way; a layout event between passes.</summary>
    public static GuiEvent Current { get; internal set; } = new();

    /// <summary>The kind of pass; <see cref="GuiEventType.Used"/> once a control consumed the event.</summary>
    public GuiEventType Type { get; internal set; }

    /// <summary>The pointer in drawing coordinates (top left origin, y downward), in screen pixels.</summary>
    public Vector2 MousePosition { get; internal set; }

    /// <summary>The key of a <see cref="GuiEventType.KeyDown"/> event.</summary>
    public Key Key { get; internal set; }

    /// <summary>Marks the event consumed, so later controls of this pass ignore it.</summary>
    public void Use()
    {
        if (Type is not (GuiEventType.Layout or GuiEventType.Repaint))
        {
            Type = GuiEventType.Used;
        }
    }

    internal void Set(GuiEventType type, Vector2 mousePosition, Key key = default)
    {
        Type = type;
        MousePosition = mousePosition;
        Key = key;
    }
}
