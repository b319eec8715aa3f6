namespace Corvel.Engine.Scene;

public sealed partial class SceneObject
{
    /// <summary>Makes a new root object in the active scene from a template; creation calls run inside this call.</summary>
    /// <exception cref="SceneFileException">The template names an unknown type or field, or a value does not fit.</exception>
    public static SceneObject Instantiate(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(SceneManager.ActiveScene);
    }

    /// <summary>Makes a copy of an object and its children as a new root object at the original's world pose; creation calls run inside this call.</summary>
    /// <remarks>Scene fields (public, or marked <see cref="SceneFieldAttribute"/>) are copied; references into the copied hierarchy point to the copies.</remarks>
    public static SceneObject Instantiate(SceneObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"'{original.Name}' has been destroyed.", nameof(original));
        }

        var built = ObjectCloner.Clone(original);
        var root = built[0];
        root.Transform.LocalPosition = original.Transform.Position;
        root.Transform.LocalRotation = original.Transform.Rotation;
        World.GoLive(built, [root], SceneManager.ActiveScene);
        return root;
    }

    /// <summary>Marks an object for destruction; at the end of the frame it and its children get their destruction calls and go.</summary>
    /// <remarks>The routines its behaviours host stop at once, without another step.</remarks>
    public static void Destroy(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        World.MarkForDestroy(obj);
    }
}
