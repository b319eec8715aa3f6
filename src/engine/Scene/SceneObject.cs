namespace Corvel.Engine.Scene;

/// <summary>An object of a scene: a name, an active flag, a transform in a hierarchy, and components.</summary>
/// <remarks>Main thread only. A new object made with the constructor is a root of the active scene.</remarks>
public sealed partial class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private Scene? _scene;

    /// <summary>Makes an active root object in the active scene.</summary>
    public SceneObject(string name = "Object")
        : this(name, live: false)
    {
        IsLive = true;
        SceneManager.ActiveScene.AddRoot(this);
    }

    internal SceneObject(string name, bool live)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Transform = new Transform(this);
        IsLive = live;
    }

    /// <summary>The object's name, used by <see cref="Find"/>.</summary>
    public string Name { get; set; }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene => _scene ?? throw new InvalidOperationException($"'{Name}' is not in a scene yet.");

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its ancestors are active and it has not been destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf || t.SceneObject.IsDestroyed)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>True once the object has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool IsMarkedForDestroy { get; set; }

    /// <summary>False while the object is being built from a template, before any call may run.</summary>
    internal bool IsLive { get; set; }

    internal Scene? SceneOrNull => _scene;

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>Sets the own active flag; behaviours whose activity changes get enable or disable calls.</summary>
    /// <remarks>Deactivating stops the routines of the behaviours of this object and its descendants.</remarks>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActivityChanged(wasActive);
    }

    /// <summary>Finds a descendant by name or by a "/"-separated path of names; null when absent.</summary>
    public SceneObject? Find(string name) => Transform.Find(name)?.SceneObject;

    /// <inheritdoc/>
    public override string ToString() => Name;

    internal void MoveToScene(Scene? scene)
    {
        _scene = scene;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.MoveToScene(scene);
        }
    }

    internal void SetSceneWhileBuilding(Scene scene) => _scene = scene;

    internal void SetActiveWhileBuilding(bool value) => _activeSelf = value;

    internal void OnHierarchyActivityChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now != wasActive)
        {
            Propagate(this, now);
        }
    }

    private static void Propagate(SceneObject obj, bool active)
    {
        if (obj.IsLive)
        {
            foreach (var component in obj._components.ToArray())
            {
                if (component is not Behaviour b || b.IsRemoved)
                {
                    continue;
                }

                if (active)
                {
                    if (!b.IsCreated)
                    {
                        b.CallCreate();
                    }

                    if (b.Enabled && !b.IsRemoved && obj.ActiveInHierarchy)
                    {
                        b.CallEnable();
                    }
                }
                else
                {
                    if (b.IsCreated && b.Enabled)
                    {
                        b.CallDisable();
                    }

                    b.StopAllRoutines();
                }
            }
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            // A child that is inactive itself stays inactive, and so does everything below it.
            if (child.SceneObject._activeSelf)
            {
                Propagate(child.SceneObject, active);
            }
        }
    }
}
