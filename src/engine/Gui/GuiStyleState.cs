using Corvel.Engine.Drawing;

namespace Corvel.Engine.Gui;

/// <summary>How a style looks in one state (normal or pressed): background image and text colour.</summary>
public sealed class GuiStyleState
{
    private string? _backgroundName;
    private Texture? _resolved;
    private bool _resolveTried;

    /// <summary>A new state without background and with black text.</summary>
    public GuiStyleState()
    {
    }

    /// <summary>A copy of <paramref name="other"/>.</summary>
    public GuiStyleState(GuiStyleState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Background = other.Background;
        _backgroundName = other._backgroundName;
        TextColor = other.TextColor;
    }

    /// <summary>The background image; wins over <see cref="BackgroundName"/>.</summary>
    public Texture? Background { get; set; }

    /// <summary>A packaged texture's name, loaded through the renderer when first drawn.</summary>
    public string? BackgroundName
    {
        get => _backgroundName;
        set
        {
            _backgroundName = value;
            _resolved = null;
            _resolveTried = false;
        }
    }

    /// <summary>The text colour.</summary>
    public Color TextColor { get; set; } = Color.Black;

    /// <summary>True when the state has a background image or the name of one.</summary>
    public bool HasBackground => Background != null || !string.IsNullOrEmpty(_backgroundName);

    internal Texture? ResolveBackground(IRenderer? renderer)
    {
        if (Background != null)
        {
            return Background;
        }

        if (_resolveTried || string.IsNullOrEmpty(_backgroundName) || renderer == null)
        {
            return _resolved;
        }

        // A missing texture is looked up once; the style then draws without it.
        _resolveTried = true;
        _resolved = renderer.LoadTexture(_backgroundName);
        return _resolved;
    }
}
