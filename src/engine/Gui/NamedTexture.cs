using Corvel.Engine.Drawing;

namespace Corvel.Engine.Gui;

/// <summary>A packaged texture known by name, loaded through the renderer the first time it is needed.</summary>
internal struct NamedTexture
{
    private Texture? _resolved;
    private bool _tried;

    public NamedTexture(string? name)
    {
        Name = name;
    }

    public readonly string? Name { get; }

    public Texture? Resolve(IRenderer? renderer)
    {
        if (_tried || string.IsNullOrEmpty(Name) || renderer == null)
        {
            return _resolved;
        }

        // A missing texture is looked up once; its owner then draws without it.
        _tried = true;
        _resolved = renderer.LoadTexture(Name);
        return _resolved;
    }
}
