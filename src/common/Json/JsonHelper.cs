using System.Data;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>Conversions between values and JSON text.</summary>
/// <remarks>
/// Reading uses the reader's own defaults and ignores any process-wide default settings, so type-name
/// handling stays off whatever other code configures.
/// </remarks>
public static class JsonHelper
{
    private const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    // The resolver for an empty exclusion list is kept: its output depends only on the types written, and
    // building a fresh one rebuilds every type's property list by reflection on each call. Non-empty lists
    // get a resolver of their own per call, so one list never affects another call.
    private static readonly JsonPropertyContractResolver ExcludeNothing = new([]);

    /// <summary>Writes <paramref name="obj"/> as indented JSON, leaving out the named properties everywhere.</summary>
    public static string ToJson(this object? obj, params string[] ignoreProperties)
    {
        var settings = new JsonSerializerSettings
        {
            Formatting = Formatting.Indented,
            DateFormatString = DateFormat,
            ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
            ContractResolver = ignoreProperties is { Length: 0 } ? ExcludeNothing : new JsonPropertyContractResolver(ignoreProperties),
        };
        var serializer = JsonSerializer.Create(settings);
        using var text = NewWriter();
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.Indented })
        {
            serializer.Serialize(writer, obj);
        }

        return EscapeControls(text.ToString());
    }

    /// <summary>Reads JSON text as one value of <typeparamref name="T"/>; absent text gives the default.</summary>
    public static T? ToObject<T>(this string? json)
    {
        if (json == null)
        {
            return default;
        }

        var serializer = JsonSerializer.Create(new JsonSerializerSettings());
        serializer.CheckAdditionalContent = true;
        using var reader = new JsonTextReader(new StringReader(json));
        return serializer.Deserialize<T>(reader);
    }

    /// <summary>Reads the JSON text of an array as a list; absent text gives absent.</summary>
    public static List<T>? ToList<T>(this string? json) => json.ToObject<List<T>>();

    /// <summary>Reads the JSON text of an array of objects as a data table; absent text gives absent.</summary>
    public static DataTable? ToTable(this string? json) => json.ToObject<DataTable>();

    /// <summary>Walks down a JSON text by member names and returns the text of the value reached.</summary>
    /// <remarks>Absent or empty names are skipped; a member missing at the last step gives the empty text.</remarks>
    public static string JsonCutApart(this string json, params string[] attrArray)
    {
        JToken? token = Parse(json);
        ArgumentNullException.ThrowIfNull(attrArray);
        string? previous = null;
        foreach (var name in attrArray)
        {
            if (string.IsNullOrEmpty(name))
            {
                continue;
            }

            if (token == null)
            {
                throw new KeyNotFoundException($"No member \"{previous}\" to look up \"{name}\" in.");
            }

            token = token[name];
            previous = name;
        }

        return TextOf(token);
    }

    /// <summary>Walks down a JSON text by member names and reads the value reached as <typeparamref name="T"/>.</summary>
    public static T? JsonCutApart<T>(this string json, params string[] attrArray) =>
        JsonCutApart(json, attrArray).ToObject<T>();

    private static JToken Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);

        // Strings stay strings: the caller asked for the text as it stands, not a re-formatted date.
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
        var token = JToken.ReadFrom(reader);
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
            {
                throw new JsonReaderException("Additional text found in JSON string after parsing content.");
            }
        }

        return token;
    }

    private static string TextOf(JToken? token)
    {
        switch (token)
        {
            case null:
                return "";
            case JValue value:
                return Convert.ToString(value.Value, CultureInfo.InvariantCulture) ?? "";
            default:
                using (var text = NewWriter())
                {
                    using (var writer = new JsonTextWriter(text) { Formatting = Formatting.Indented })
                    {
                        token.WriteTo(writer);
                    }

                    return text.ToString();
                }
        }
    }

    // The writer leaves DEL and the C1 controls raw, and a terminal obeys them when the text is logged.
    // Outside strings JSON text holds only ASCII, so every such character is inside a string and may be escaped.
    private static string EscapeControls(string json)
    {
        var first = json.AsSpan().IndexOfAnyInRange('\u007f', '\u009f');
        if (first < 0)
        {
            return json;
        }

        var builder = new StringBuilder(json.Length + 16);
        builder.Append(json, 0, first);
        for (var i = first; i < json.Length; i++)
        {
            var c = json[i];
            if (c is >= '\u007f' and <= '\u009f')
            {
                builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    private static StringWriter NewWriter() => new(CultureInfo.InvariantCulture) { NewLine = "\n" };
}
