using Corvel.Engine.Drawing;

namespace Corvel.Engine.Gui;

/// <summary>How a style looks in one state (normal or pressed): background image and text colour.</summary>
public sealed class GuiStyleState
{
    private NamedTexture _background;

    /// <summary>A new state without background and with black text.</summary>
    public GuiStyleState()
    {
    }

    /// <summary>A copy of <paramref name="other"/>.</summary>
    public GuiStyleState(GuiStyleState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Background = other.Background;
        _background = new NamedTexture(other.BackgroundName);
        TextColor = other.TextColor;
    }

    /// <summary>The background image; wins over <see cref="BackgroundName"/>.</summary>
    public Texture? Background { get; set; }

    /// <summary>A packaged texture's name, loaded through the renderer when first drawn.</summary>
    public string? BackgroundName
    {
        get => _background.Name;
        set => _background = new NamedTexture(value);
    }

    /// <summary>The text colour.</summary>
    public Color TextColor { get; set; } = Color.Black;

    /// <summary>True when the state has a background image or the name of one.</summary>
    public bool HasBackground => Background != null || !string.IsNullOrEmpty(BackgroundName);

    internal Texture? ResolveBackground(IRenderer? renderer) => Background ?? _background.Resolve(renderer);
}
