namespace Corvel.Engine.Scene;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
    }

    /// <summary>The scene's name: its file name without extension.</summary>
    public string Name { get; }

    /// <summary>The file the scene was loaded from; empty for the scene made at start.</summary>
    public string Path { get; }

    /// <summary>The objects without a parent, in the order they were added.</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <inheritdoc/>
    public override string ToString() => Name;

    internal void AddRoot(SceneObject obj)
    {
        obj.MoveToScene(this);
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
}
