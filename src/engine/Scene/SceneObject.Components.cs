namespace Corvel.Engine.Scene;

public sealed partial class SceneObject
{
    /// <summary>Adds a new component of type <typeparamref name="T"/>; on an active object its creation and enable calls run inside this call.</summary>
    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a new component of <paramref name="type"/>, which needs a parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }

        var component = CreateComponent(type);
        _components.Add(component);
        if (IsLive && component is Behaviour behaviour)
        {
            World.Register(behaviour);
            if (ActiveInHierarchy)
            {
                behaviour.CallCreate();
                if (behaviour.Enabled && !behaviour.IsRemoved && ActiveInHierarchy)
                {
                    behaviour.CallEnable();
                }
            }
        }

        return component;
    }

    /// <summary>The first component that is a <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component that is a <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>Every component that is a <typeparamref name="T"/>, in the order they were added.</summary>
    public T[] GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var component in _components)
        {
            if (component is T match)
            {
                found.Add(match);
            }
        }

        return [.. found];
    }

    /// <summary>Every component, in the order they were added.</summary>
    public Component[] GetComponents() => [.. _components];

    /// <summary>Removes a component now: a behaviour gets its disable and destruction calls and its routines stop.</summary>
    public void RemoveComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!_components.Contains(component))
        {
            throw new ArgumentException($"The component is not on '{Name}'.", nameof(component));
        }

        _components.Remove(component);
        if (component is Behaviour behaviour && !behaviour.IsRemoved)
        {
            var wasRunning = behaviour.IsCreated && behaviour.Enabled && ActiveInHierarchy;
            behaviour.IsRemoved = true;
            behaviour.StopAllRoutines();
            if (wasRunning)
            {
                behaviour.CallDisable();
            }

            if (behaviour.IsCreated)
            {
                behaviour.CallDestroy();
            }

            World.NoteRemoved();
        }
    }

    internal Component CreateComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        if (type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) == null)
        {
            throw new ArgumentException($"'{type.FullName}' has no parameterless constructor.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        return component;
    }

    internal void AddWhileBuilding(Component component) => _components.Add(component);
}
