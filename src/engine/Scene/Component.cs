namespace Corvel.Engine.Scene;

/// <summary>A part of a scene object; derive from <see cref="Behaviour"/> to receive lifecycle calls.</summary>
/// <remarks>Made by <see cref="SceneObject.AddComponent(Type)"/> with a parameterless constructor.</remarks>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to an object yet.");

    /// <summary>The transform of the object this component belongs to.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>A component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    internal void Attach(SceneObject owner) => _sceneObject = owner;
}
