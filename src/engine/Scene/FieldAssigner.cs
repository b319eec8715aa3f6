/*
 * Fills a component's fields by reflection from the JSON object that a scene document holds for
 * it. Assign matches each property to a field and passes its value to Read, which resolves scene
 * references, loads assets or deserialises plain JSON, depending on the field's type and the
 * value's shape. References are looked up in the build context, so the objects they name must be
 * registered there before Assign runs. The context also carries the asset cache from one component
 * to the next. Helpers report bad values without a location, and Assign adds the source, object
 * and field.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvel.Engine.Scene;

/// <summary>Assigns the fields of a component from a scene document's JSON values and references.</summary>
internal static class FieldAssigner
{
    /// <summary>
    /// Used for inline values and asset files alike, so both follow the same format: public fields
    /// are read, enums may be given by name and vectors are arrays such as [1, 2].
    /// </summary>
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter(), new Vector2Converter(), new Vector3Converter() },
    };

    /// <summary>
    /// Fields are set one by one in document order, so when a value fails, the fields before it
    /// keep their new values. If a property is repeated, its last value wins.
    /// </summary>
    internal static void Assign(Component component, JsonElement fields, string objectName, BuildContext context)
    {
        var type = component.GetType();
        var known = SceneFields.Of(type);
        foreach (var property in fields.EnumerateObject())
        {
            if (!known.TryGetValue(property.Name, out var field))
            {
                throw new SceneFileException(context.Document.Source, objectName, property.Name, $"'{type.FullName}' has no public or scene field of that name");
            }

            object? value;
            try
            {
                value = Read(property.Value, field.FieldType, context);
            }
            catch (JsonException ex)
            {
                throw new SceneFileException(context.Document.Source, objectName, property.Name, $"the value does not fit the field's type {field.FieldType.Name}: {ex.Message}", ex);
            }
            catch (NotSupportedException ex)
            {
                // Also reached from LoadAsset, which lets this exception pass.
                throw new SceneFileException(context.Document.Source, objectName, property.Name, $"the field's type {field.FieldType.Name} cannot be read from JSON: {ex.Message}", ex);
            }
            catch (SceneValueException ex)
            {
                // The private exception is dropped and its cause handed on, so a failed asset read
                // still shows the I/O error as the inner exception.
                throw new SceneFileException(context.Document.Source, objectName, property.Name, ex.Message, ex.InnerException);
            }

            field.SetValue(component, value);
        }
    }

    /// <summary>
    /// Values of these types are looked up among the scene's objects and must never reach the JSON
    /// serializer, which would try to build new ones.
    /// </summary>
    private static bool IsReference(Type type) =>
        typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || type == typeof(Transform);

    /// <summary>
    /// The order of the tests matters. A reference field is settled first, so it cannot take an
    /// "$asset" value; "$asset" comes before the collections, so a whole array or list can come
    /// from a file. Only the field's own value is tested for "$asset", not values nested inside it.
    /// </summary>
    private static object? Read(JsonElement value, Type type, BuildContext context)
    {
        if (IsReference(type))
        {
            return ReadReference(value, type, context);
        }

        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$asset", out var asset))
        {
            return LoadAsset(asset, type, context);
        }

        if (type.IsArray && IsReference(type.GetElementType()!))
        {
            var items = ReadReferenceList(value, type.GetElementType()!, context);
            // The field needs an array of its exact element type; the List<object?> or an object[]
            // could not be assigned to it.
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        // Only List<T> itself is matched; other generic collections go to the serializer below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsReference(type.GetGenericArguments()[0]))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadReferenceList(value, type.GetGenericArguments()[0], context))
            {
                list.Add(item);
            }

            return list;
        }

        return JsonSerializer.Deserialize(value, type, Options);
    }

    /// <summary>
    /// Null elements are kept, so positions match the document: ["$object" a, null, "$object" b]
    /// gives three items. A null in place of the whole array is refused, while [] gives an empty
    /// list.
    /// </summary>
    private static List<object?> ReadReferenceList(JsonElement value, Type elementType, BuildContext context)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new SceneValueException("expected an array of references");
        }

        var items = new List<object?>();
        foreach (var item in value.EnumerateArray())
        {
            items.Add(ReadReference(item, elementType, context));
        }

        return items;
    }

    /// <summary>
    /// The field's type decides what {"$object": "door"} yields: the object itself, its transform
    /// or its component of that type. The "$component" form yields only components and can name a
    /// narrower type than the field's.
    /// </summary>
    private static object? ReadReference(JsonElement value, Type type, BuildContext context)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$object", out var objectId))
        {
            var obj = FindObject(objectId, context);
            if (type.IsAssignableFrom(typeof(SceneObject)))
            {
                return obj;
            }

            if (type == typeof(Transform))
            {
                return obj.Transform;
            }

            return obj.GetComponent(type) ?? throw new SceneValueException($"'{obj.Name}' has no component of type {type.Name}");
        }

        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$component", out var ownerId))
        {
            if (!typeof(Component).IsAssignableFrom(type))
            {
                throw new SceneValueException($"a component reference does not fit the field's type {type.Name}");
            }

            var obj = FindObject(ownerId, context);
            // Without "type" the field's own type is searched for; naming one picks a particular
            // subclass when the field is declared as a base class.
            var wanted = type;
            if (value.TryGetProperty("type", out var named))
            {
                wanted = (named.ValueKind == JsonValueKind.String ? TypeResolver.Find(named.GetString()!) : null)
                    ?? throw new SceneValueException($"no loaded assembly has the type {named}");
                // Checked before the lookup, since a component of an unrelated type would only
                // fail later, in SetValue, outside the handlers that add the location.
                if (!type.IsAssignableFrom(wanted))
                {
                    throw new SceneValueException($"{wanted.Name} does not fit the field's type {type.Name}");
                }
            }

            return obj.GetComponent(wanted) ?? throw new SceneValueException($"'{obj.Name}' has no component of type {wanted.Name}");
        }

        throw new SceneValueException($"expected a reference ({{\"$object\": id}} or {{\"$component\": id}}) or null for a field of type {type.Name}");
    }

    private static SceneObject FindObject(JsonElement id, BuildContext context)
    {
        var key = id.ValueKind == JsonValueKind.String ? id.GetString()! : throw new SceneValueException("a reference names an object id as a string");
        return context.Objects.TryGetValue(key, out var obj) ? obj : throw new SceneValueException($"no object of this file has the id '{key}'");
    }

    /// <summary>
    /// Results are cached by path and type, so two fields of the same type naming the same path
    /// share one instance, and a change made through one shows in the other. The same path read as
    /// another type is parsed again. A file holding null is cached too, but a failure is not.
    /// </summary>
    private static object? LoadAsset(JsonElement asset, Type type, BuildContext context)
    {
        var path = asset.ValueKind == JsonValueKind.String ? asset.GetString()! : throw new SceneValueException("an asset reference names a relative path as a string");
        if (context.Assets.TryGetValue((path, type), out var cached))
        {
            return cached;
        }

        string json;
        try
        {
            json = context.Document.ReadAsset(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneValueException($"the asset '{path}' cannot be read: {ex.Message}", ex);
        }

        object? value;
        try
        {
            value = JsonSerializer.Deserialize(json, type, Options);
        }
        catch (JsonException ex)
        {
            throw new SceneValueException($"the asset '{path}' does not fit the field's type {type.Name}: {ex.Message}", ex);
        }

        context.Assets[(path, type)] = value;
        return value;
    }

    /// <summary>
    /// Carries a message from the helpers, which do not know the object or field name, up to
    /// Assign, which does.
    /// </summary>
    private sealed class SceneValueException(string message, Exception? inner = null) : Exception(message, inner);

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 2);
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.X, value.Y }, options);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z }, options);
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, where the
    /// serializer requires a converter to stop. The length must match exactly: for a count of 2,
    /// [1] fails because the bracket comes where a number is due, and [1, 2, 3] fails because a
    /// number comes where the bracket is due.
    /// </summary>
    private static float[] ReadFloats(ref Utf8JsonReader reader, int count)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"expected an array of {count} numbers");
        }

        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException($"expected an array of {count} numbers");
            }

            values[i] = reader.GetSingle();
        }

        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
        {
            throw new JsonException($"expected an array of {count} numbers");
        }

        return values;
    }
}
