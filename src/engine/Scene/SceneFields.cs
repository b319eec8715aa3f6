using System.Collections.Concurrent;
using System.Reflection;

namespace Corvel.Engine.Scene;

/// <summary>The fields a scene file may assign: public instance fields and non-public ones marked <see cref="SceneFieldAttribute"/>.</summary>
internal static class SceneFields
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> _cache = new();

    internal static IReadOnlyDictionary<string, FieldInfo> Of(Type type) => _cache.GetOrAdd(type, Collect);

    private static Dictionary<string, FieldInfo> Collect(Type type)
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var eligible = !field.IsInitOnly && (field.IsPublic || field.IsDefined(typeof(SceneFieldAttribute), inherit: false));

                // A derived class's field hides a base field of the same name.
                if (eligible)
                {
                    fields.TryAdd(field.Name, field);
                }
            }
        }

        return fields;
    }
}
