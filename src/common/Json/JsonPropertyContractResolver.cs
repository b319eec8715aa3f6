using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

/// <summary>Contract resolver that leaves out properties by their exact JSON name.</summary>
/// <remarks>Used for every object of a written graph, so a name is left out at every nesting level.</remarks>
public class JsonPropertyContractResolver : DefaultContractResolver
{
    private readonly string[]? _listExclude;

    /// <summary>Creates a resolver that leaves out the given JSON names (compared ordinally).</summary>
    public JsonPropertyContractResolver(string[]? ignoreProperties)
    {
        _listExclude = ignoreProperties;
    }

    /// <inheritdoc />
    protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization)
    {
        var all = base.CreateProperties(type, memberSerialization);
        var kept = new List<JsonProperty>(all.Count);
        if (all.Count == 0)
        {
            return kept;
        }

        if (_listExclude == null)
        {
            throw new InvalidOperationException(
                $"No exclusion list was given, so the properties of {type} cannot be chosen; pass an empty list to exclude nothing.");
        }

        foreach (var property in all)
        {
            if (Array.IndexOf(_listExclude, property.PropertyName) < 0)
            {
                kept.Add(property);
            }
        }

        return kept;
    }
}
