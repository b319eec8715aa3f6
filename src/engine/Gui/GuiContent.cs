using Corvel.Engine.Drawing;

namespace Corvel.Engine.Gui;

/// <summary>What a control shows: a text, an image, or both, with a tooltip.</summary>
/// <remarks>Mutable on purpose: callers keep one content and change its text on every pass instead of allocating.</remarks>
public sealed class GuiContent
{
    private NamedTexture _image;

    /// <summary>An empty content.</summary>
    public GuiContent()
    {
    }

    /// <summary>A content with a text.</summary>
    public GuiContent(string? text)
    {
        Text = text ?? string.Empty;
    }

    /// <summary>A content with an image.</summary>
    public GuiContent(Texture? image)
    {
        Image = image;
    }

    /// <summary>A content with a text, an image and a tooltip.</summary>
    public GuiContent(string? text, Texture? image, string? tooltip = null)
    {
        Text = text ?? string.Empty;
        Image = image;
        Tooltip = tooltip ?? string.Empty;
    }

    /// <summary>A copy of <paramref name="other"/>.</summary>
    public GuiContent(GuiContent other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Text = other.Text;
        Image = other.Image;
        _image = new NamedTexture(other.ImageName);
        Tooltip = other.Tooltip;
    }

    /// <summary>An empty content to pass where no content is wanted; do not change it.</summary>
    public static GuiContent None { get; } = new();

    /// <summary>The text; never null.</summary>
    public string Text
    {
        get;
        set => field = value ?? string.Empty;
    } = string.Empty;

    /// <summary>The image; wins over <see cref="ImageName"/>.</summary>
    public Texture? Image { get; set; }

    /// <summary>A packaged texture's name, loaded through the renderer when first measured or drawn.</summary>
    public string? ImageName
    {
        get => _image.Name;
        set => _image = new NamedTexture(value);
    }

    /// <summary>The tooltip text; kept, not shown.</summary>
    public string Tooltip
    {
        get;
        set => field = value ?? string.Empty;
    } = string.Empty;

    internal Texture? ResolveImage(IRenderer? renderer) => Image ?? _image.Resolve(renderer);
}
