/*
 * Parses scene JSON into plain entries and checks its structure before any object is made. Parse
 * reads the text, turns each array item into an ObjectEntry through ParseObject and its helpers,
 * and checks parent links last, when all ids are known. Type names and field values are not
 * checked here: they travel on in ComponentEntry for SceneBuilder to resolve. Format errors are
 * reported as SceneFileException with the source, the object's label and the property.
 */
using System.Numerics;
using System.Text.Json;

namespace Corvel.Engine.Scene;

/// <summary>The parsed, checked form of a scene file or object template.</summary>
/// <remarks>
/// The JSON form: <c>{ "objects": [ { "id", "name", "active", "parent", "transform", "components" } ] }</c>.
/// "id" defaults to "name" and must be unique; "parent" is another object's id; "transform" holds
/// "position", "rotation" (Euler degrees) and "scale" as [x, y, z], all relative to the parent;
/// each component is <c>{ "type": "Full.Type.Name", "enabled": true, "fields": { "name": value } }</c> ("enabled"
/// is optional, true by default, and only means something for behaviours). Field values are
/// plain JSON, or references: <c>{"$object": "id"}</c> (an object or its transform),
/// <c>{"$component": "id"}</c> with an optional <c>"type"</c> (a component of that object, by the field's
/// type or the named one), <c>{"$asset": "relative/path.json"}</c> (a settings asset read into the
/// field's type, relative to the file). A texture is referred to by its name as a plain string.
/// </remarks>
internal sealed class SceneDocument
{
    /// <summary>
    /// These sets decide which keys are accepted, case-sensitively, so "Parent" is an error. A new
    /// property must be added here as well as to the code that reads it.
    /// </summary>
    private static readonly HashSet<string> _objectKeys = ["id", "name", "active", "parent", "transform", "components"];
    private static readonly HashSet<string> _transformKeys = ["position", "rotation", "scale"];
    private static readonly HashSet<string> _componentKeys = ["type", "enabled", "fields"];

    /// <summary>
    /// Private, so an instance comes only from Parse, after its checks have passed.
    /// </summary>
    private SceneDocument(string source, Func<string, string> readAsset, List<ObjectEntry> objects)
    {
        Source = source;
        ReadAsset = readAsset;
        Objects = objects;
    }

    internal string Source { get; }

    internal Func<string, string> ReadAsset { get; }

    /// <summary>
    /// Keeps the order of the file; SceneBuilder matches its objects to these entries by index.
    /// </summary>
    internal List<ObjectEntry> Objects { get; }

    internal static SceneDocument Parse(string json, string source, Func<string, string>? readAsset)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(source);
        // Runs only when an asset is read. With the source "scenes/a.json", the reference
        // "b/c.json" reads "scenes/b/c.json" under the current directory of that moment.
        readAsset ??= relative => File.ReadAllText(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(source)) ?? "", relative));
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the JsonDocument, which is disposed at the end of this block;
            // component entries keep elements of it until their fields are assigned.
            root = doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new SceneFileException(source, null, null, "not valid JSON: " + ex.Message, ex);
        }

        // Other properties beside "objects" are ignored at this level, unlike inside entries,
        // where an unknown one is an error.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new SceneFileException(source, null, null, "expected an object with an \"objects\" array");
        }

        var objects = new List<ObjectEntry>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            var entry = ParseObject(item, source, index++);
            // Because the id defaults to the name, two entries called "wheel" without ids collide
            // here; one of them needs its own "id".
            if (!ids.Add(entry.Id))
            {
                throw new SceneFileException(source, entry.Name, "id", $"the id '{entry.Id}' is used twice");
            }

            objects.Add(entry);
        }

        // Has to follow the loop, since a child may be listed before its parent.
        CheckParents(objects, ids, source);
        return new SceneDocument(source, readAsset, objects);
    }

    private static ObjectEntry ParseObject(JsonElement item, string source, int index)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFileException(source, $"#{index}", null, "an object entry must be a JSON object");
        }

        // A missing name and one that is not a string both become null and give the same error. An
        // empty string is accepted.
        var name = item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        // The zero-based position stands in for a missing name: the third entry is reported as
        // "#2".
        var label = name ?? $"#{index}";
        if (name == null)
        {
            throw new SceneFileException(source, label, "name", "a string name is required");
        }

        // Rejects a misspelt key such as "componets", which would otherwise lose its data
        // silently.
        foreach (var property in item.EnumerateObject())
        {
            if (!_objectKeys.Contains(property.Name))
            {
                throw new SceneFileException(source, label, property.Name, "unknown property of an object entry");
            }
        }

        // A null "id" or "parent" counts as missing, but "active" must be true or false when
        // present; only leaving it out gives true.
        var entry = new ObjectEntry
        {
            Name = name,
            Id = OptionalString(item, "id", source, label) ?? name,
            Parent = OptionalString(item, "parent", source, label),
            Active = !item.TryGetProperty("active", out var a) || a.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new SceneFileException(source, label, "active", "expected true or false"),
            },
        };

        if (item.TryGetProperty("transform", out var t))
        {
            ParseTransform(t, entry, source, label);
        }

        if (item.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
            {
                throw new SceneFileException(source, label, "components", "expected an array");
            }

            foreach (var c in components.EnumerateArray())
            {
                entry.Components.Add(ParseComponent(c, source, label));
            }
        }

        return entry;
    }

    /// <summary>
    /// A key left out keeps the default of ObjectEntry: zero position and rotation, and a scale of
    /// one.
    /// </summary>
    private static void ParseTransform(JsonElement t, ObjectEntry entry, string source, string label)
    {
        if (t.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFileException(source, label, "transform", "expected an object");
        }

        foreach (var property in t.EnumerateObject())
        {
            if (!_transformKeys.Contains(property.Name))
            {
                throw new SceneFileException(source, label, "transform." + property.Name, "unknown transform property");
            }

            var value = ReadVector(property.Value, source, label, "transform." + property.Name);
            switch (property.Name)
            {
                case "position":
                    entry.Position = value;
                    break;
                case "rotation":
                    entry.Euler = value;
                    break;
                // Only "scale" gets here, as the key check above has rejected the rest. A key
                // added to the set without its own case would overwrite the scale.
                default:
                    entry.Scale = value;
                    break;
            }
        }
    }

    private static ComponentEntry ParseComponent(JsonElement c, string source, string label)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFileException(source, label, "components", "a component entry must be a JSON object");
        }

        foreach (var property in c.EnumerateObject())
        {
            if (!_componentKeys.Contains(property.Name))
            {
                throw new SceneFileException(source, label, property.Name, "unknown property of a component entry");
            }
        }

        // A missing or null type gives this error; a value of another kind fails inside
        // OptionalString.
        var type = OptionalString(c, "type", source, label) ?? throw new SceneFileException(source, label, "type", "a component needs its type's full name");
        // Stays null when the key is absent, and SceneBuilder then assigns nothing. An explicit
        // JSON null is an error, not an absence.
        JsonElement? fields = null;
        if (c.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFileException(source, label, "fields", $"the fields of '{type}' must be a JSON object");
            }

            fields = f;
        }

        var enabled = true;
        if (c.TryGetProperty("enabled", out var e))
        {
            enabled = e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new SceneFileException(source, label, "enabled", $"the enabled flag of '{type}' must be true or false"),
            };
        }

        return new ComponentEntry(type, fields, enabled);
    }

    /// <summary>
    /// Rejects unknown parents and cycles. No member of a cycle would count as a root, so its
    /// objects could not be reached from the roots.
    /// </summary>
    private static void CheckParents(List<ObjectEntry> objects, HashSet<string> ids, string source)
    {
        var byId = objects.ToDictionary(o => o.Id, StringComparer.Ordinal);
        foreach (var entry in objects)
        {
            if (entry.Parent != null && !ids.Contains(entry.Parent))
            {
                throw new SceneFileException(source, entry.Name, "parent", $"no object has the id '{entry.Parent}'");
            }

            // Starts afresh for each entry, because siblings share ancestors. For a under b and b
            // under a, the walk adds a, then b, then meets a again and throws; an object that is
            // its own parent fails on the second step. The error names the entry where the walk
            // began, which may only hang below the cycle.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (var p = entry; p.Parent != null; p = byId[p.Parent])
            {
                if (!seen.Add(p.Id))
                {
                    throw new SceneFileException(source, entry.Name, "parent", "the parents form a cycle");
                }
            }
        }
    }

    /// <summary>
    /// Treats a JSON null like a missing key, so "parent": null makes a root and "id": null falls
    /// back to the name.
    /// </summary>
    private static string? OptionalString(JsonElement item, string key, string source, string label)
    {
        if (!item.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new SceneFileException(source, label, key, "expected a string");
    }

    private static Vector3 ReadVector(JsonElement value, string source, string label, string field)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. The
        // length of exactly three keeps the index below within the buffer.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
        {
            throw new SceneFileException(source, label, field, "expected [x, y, z]");
        }

        Span<float> v = stackalloc float[3];
        var i = 0;
        foreach (var number in value.EnumerateArray())
        {
            // GetSingle would throw InvalidOperationException on a string or null, without naming
            // the file or field.
            if (number.ValueKind != JsonValueKind.Number)
            {
                throw new SceneFileException(source, label, field, "expected [x, y, z] numbers");
            }

            v[i++] = number.GetSingle();
        }

        return new Vector3(v[0], v[1], v[2]);
    }
}

/// <summary>One object of a scene document.</summary>
internal sealed class ObjectEntry
{
    /// <summary>
    /// What "parent" refers to; unique within the document.
    /// </summary>
    public required string Id { get; init; }

    public required string Name { get; init; }

    public bool Active { get; init; } = true;

    /// <summary>
    /// Null marks a root object.
    /// </summary>
    public string? Parent { get; init; }

    public Vector3 Position { get; set; }

    public Vector3 Euler { get; set; }

    /// <summary>
    /// Starts at one because the default Vector3 is zero, which would shrink an object without a
    /// "scale" to nothing.
    /// </summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentEntry> Components { get; } = [];
}

/// <summary>One component of an object entry.</summary>
internal sealed record ComponentEntry(string TypeName, JsonElement? Fields, bool Enabled = true);
