/*
 * Reads and writes a colour token by token as a flat JSON object of numbers. Read is strict:
 * component names are case-sensitive, and an unknown name or a non-numeric value raises
 * JsonException. Write puts out all four components, even an alpha of 1.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvel.Engine.Drawing;

/// <summary>Reads and writes <see cref="Color"/> as <c>{ "R", "G", "B", "A" }</c>, with "A" 1 when absent.</summary>
/// <remarks>Without it a colour written without "A" in a scene file would load fully transparent.</remarks>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("expected a colour object { \"R\", \"G\", \"B\", \"A\" }");
        }

        // These starting values stand for absent components: { "R": 0.5 } gives (0.5, 0, 0, 1). If
        // a component is repeated, the last one wins.
        float r = 0, g = 0, b = 0, a = 1;
        // Each pass consumes one name and its value; the loop ends on the closing brace, where a
        // converter must leave the reader.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException($"the colour component \"{name}\" must be a number");
            }

            // The range is not checked here; Color.ToByte clamps when a byte is needed.
            var value = reader.GetSingle();
            switch (name)
            {
                case "R":
                    r = value;
                    break;
                case "G":
                    g = value;
                    break;
                case "B":
                    b = value;
                    break;
                case "A":
                    a = value;
                    break;
                default:
                    throw new JsonException($"a colour has no component \"{name}\" (R, G, B, A)");
            }
        }

        return new Color(r, g, b, a);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        writer.WriteNumber("R", value.R);
        writer.WriteNumber("G", value.G);
        writer.WriteNumber("B", value.B);
        writer.WriteNumber("A", value.A);
        writer.WriteEndObject();
    }
}
