/*
 * Turns a parsed document into objects in four passes: make the objects, link parents, add
 * components, assign fields. Linking and field assignment wait until the earlier passes have
 * covered the whole document, since an entry may name one further down. BuildContext carries the
 * id lookup between them. Callers pass the result to World.GoLive, which an exception here keeps
 * them from reaching.
 */
using System.Text.Json;

namespace Corvel.Engine.Scene;

/// <summary>Builds the objects of a scene document, detached, so that nothing is made when the document is wrong.</summary>
internal static class SceneBuilder
{
    /// <summary>
    /// Both lists follow document order, and Roots holds the objects whose entry has no parent.
    /// </summary>
    internal sealed record Result(List<SceneObject> Objects, List<SceneObject> Roots);

    internal static Result Build(SceneDocument document)
    {
        var context = new BuildContext(document);
        var objects = new List<SceneObject>(document.Objects.Count);
        foreach (var entry in document.Objects)
        {
            var obj = new SceneObject(entry.Name, live: false);
            obj.SetActiveWhileBuilding(entry.Active);
            obj.Transform.LocalPosition = entry.Position;
            obj.Transform.LocalEulerAngles = entry.Euler;
            obj.Transform.LocalScale = entry.Scale;
            context.Objects[entry.Id] = obj;
            objects.Add(obj);
        }

        var roots = new List<SceneObject>();
        // The first pass added one object per entry, so index i means the same object in both
        // lists; the component pass relies on this too.
        for (var i = 0; i < objects.Count; i++)
        {
            var parent = document.Objects[i].Parent;
            if (parent == null)
            {
                roots.Add(objects[i]);
            }
            else
            {
                // The lookup cannot miss, because SceneDocument.Parse rejects a parent id that no
                // entry has.
                context.Objects[parent].Transform.AdoptWhileBuilding(objects[i].Transform);
            }
        }

        var pending = new List<(ObjectEntry Entry, Component Component, JsonElement Fields)>();
        for (var i = 0; i < objects.Count; i++)
        {
            var entry = document.Objects[i];
            foreach (var c in entry.Components)
            {
                var component = MakeComponent(objects[i], entry, c, document.Source);
                objects[i].AddWhileBuilding(component);
                // The flag is dropped without an error for a component that is not a behaviour.
                if (!c.Enabled && component is Behaviour behaviour)
                {
                    behaviour.SetEnabledWhileBuilding(false);
                }
                if (c.Fields is { } fields)
                {
                    pending.Add((entry, component, fields));
                }
            }
        }

        // Fields are assigned once every component exists, so references may point forward.
        foreach (var (entry, component, fields) in pending)
        {
            FieldAssigner.Assign(component, fields, entry.Name, context);
        }

        return new Result(objects, roots);
    }

    /// <summary>
    /// Turns each failure to find or construct the type into an error that names the file and
    /// object. CreateComponent throws ArgumentException for an abstract type or a missing
    /// parameterless constructor.
    /// </summary>
    private static Component MakeComponent(SceneObject obj, ObjectEntry entry, ComponentEntry c, string source)
    {
        var type = TypeResolver.Find(c.TypeName)
            ?? throw new SceneFileException(source, entry.Name, "type", $"no loaded assembly has the type '{c.TypeName}'");
        try
        {
            return obj.CreateComponent(type);
        }
        catch (ArgumentException ex)
        {
            throw new SceneFileException(source, entry.Name, "type", ex.Message, ex);
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            // Activator wraps what a constructor throws, so the inner exception holds the real
            // cause and is the one passed on.
            throw new SceneFileException(source, entry.Name, "type", $"the constructor of '{c.TypeName}' failed: {ex.InnerException?.Message}", ex.InnerException ?? ex);
        }
    }
}

/// <summary>What field values may refer to while one document is built.</summary>
internal sealed class BuildContext(SceneDocument document)
{
    internal SceneDocument Document { get; } = document;

    /// <summary>
    /// Filled for all entries before any field is assigned; compares ids ordinally, like the
    /// parser's uniqueness check.
    /// </summary>
    internal Dictionary<string, SceneObject> Objects { get; } = new(StringComparer.Ordinal);

    internal Dictionary<(string, Type), object?> Assets { get; } = [];
}
