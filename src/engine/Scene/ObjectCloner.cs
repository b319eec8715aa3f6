/*
 * Copies in two passes over one shared map from originals to copies. Copy walks the hierarchy
 * depth first, makes the objects, transforms and components, and records each pair without
 * touching component fields. Clone then fills those fields, swapping a value found in the map for
 * its copy. The passes must stay apart, because a field may refer to an object that the walk
 * reaches later.
 */
namespace Corvel.Engine.Scene;

/// <summary>Copies an object hierarchy, detached, with references inside it pointing to the copies.</summary>
internal static class ObjectCloner
{
    /// <summary>The copies in pre-order; the first is the copy of <paramref name="original"/>.</summary>
    internal static List<SceneObject> Clone(SceneObject original)
    {
        // Looks up by identity, so a component type that overrides Equals is not confused with
        // another instance.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<SceneObject>();
        var pairs = new List<(Component From, Component To)>();
        Copy(original, null, map, copies, pairs);
        foreach (var (from, to) in pairs)
        {
            foreach (var field in SceneFields.Of(from.GetType()).Values)
            {
                var value = field.GetValue(from);
                // A value from outside the hierarchy has no entry and is assigned as it is, so
                // original and copy then share it, a list for instance.
                if (value != null && map.TryGetValue(value, out var mapped))
                {
                    value = mapped;
                }

                field.SetValue(to, value);
            }
        }

        return copies;
    }

    private static void Copy(SceneObject source, SceneObject? parent, Dictionary<object, object> map, List<SceneObject> copies, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name, live: false);
        copy.SetActiveWhileBuilding(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        parent?.Transform.AdoptWhileBuilding(copy.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copies.Add(copy);
        foreach (var component in source.Components)
        {
            // A removed behaviour gets no copy and no map entry, so a field that refers to it
            // keeps pointing at the original.
            if (component is Behaviour { IsRemoved: true })
            {
                continue;
            }

            var clone = copy.CreateComponent(component.GetType());
            if (component is Behaviour b && clone is Behaviour cb)
            {
                cb.SetEnabledWhileBuilding(b.Enabled);
            }

            copy.AddWhileBuilding(clone);
            map[component] = clone;
            pairs.Add((component, clone));
        }

        foreach (var child in source.Transform.Children)
        {
            Copy(child.SceneObject, copy, map, copies, pairs);
        }
    }
}
