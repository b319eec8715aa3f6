using System.Globalization;
using System.Text.Json;
using Corvel.Engine.Drawing;
using Corvel.Engine.Logging;

namespace Corvel.Engine.Gui;

public sealed partial class GuiSkin
{
    /// <summary>Loads the skin file "<paramref name="name"/>.json" below the packaged data folder.</summary>
    /// <remarks>
    /// The file is a JSON object with one entry per style ("box", "button", "label", "scrollView",
    /// "verticalScrollbar", "verticalScrollbarThumb", "horizontalScrollbar", "horizontalScrollbarThumb"); each
    /// names only the settings it changes from the built-in skin: "background", "activeBackground" (texture
    /// names), "textColor", "activeTextColor" ("#RRGGBB" or "#RRGGBBAA"), "border", "margin", "padding" (a number
    /// or [left, right, top, bottom]), "alignment", "clipping", "imagePosition" (names as in the enumerations),
    /// "fixedWidth", "fixedHeight", "fontSize", "stretchWidth", "stretchHeight", "bold", "wordWrap".
    /// A missing or damaged file gives the built-in skin and one warning naming the file.
    /// </remarks>
    /// <exception cref="ArgumentException">The name is empty, rooted or leaves the packaged folder.</exception>
    public static GuiSkin Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Path.IsPathRooted(name) || name.Replace('\\', '/').Split('/').Contains(".."))
        {
            throw new ArgumentException($"Skin name '{name}' must stay below the packaged folder.", nameof(name));
        }

        var fileName = name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? name : name + ".json";
        var path = Path.Combine(Storage.Storage.PackagedFolder, fileName);
        if (!File.Exists(path))
        {
            Log.Warning($"GUI skin '{path}' not found; using the built-in skin.");
            return new GuiSkin();
        }

        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"GUI skin '{path}' is unreadable ({ex.Message}); using the built-in skin.");
            return new GuiSkin();
        }
    }

    /// <summary>Reads a skin from the JSON form of <see cref="Load"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="FormatException">A setting has a wrong value; the message names it.</exception>
    public static GuiSkin Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("A skin is a JSON object of styles.");
        }

        var skin = new GuiSkin();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            var style = StyleNamed(skin, property.Name) ?? throw new FormatException($"Unknown style '{property.Name}'.");
            ReadStyle(style, property.Value, property.Name);
        }

        return skin;
    }

    private static GuiStyle? StyleNamed(GuiSkin skin, string name) => name.ToLowerInvariant() switch
    {
        "box" => skin.Box,
        "button" => skin.Button,
        "label" => skin.Label,
        "scrollview" => skin.ScrollView,
        "verticalscrollbar" => skin.VerticalScrollbar,
        "verticalscrollbarthumb" => skin.VerticalScrollbarThumb,
        "horizontalscrollbar" => skin.HorizontalScrollbar,
        "horizontalscrollbarthumb" => skin.HorizontalScrollbarThumb,
        _ => null,
    };

    private static void ReadStyle(GuiStyle style, JsonElement element, string styleName)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"Style '{styleName}' is not an object.");
        }

        foreach (var setting in element.EnumerateObject())
        {
            var value = setting.Value;
            var where = $"{styleName}.{setting.Name}";
            switch (setting.Name.ToLowerInvariant())
            {
                case "background": style.Normal.BackgroundName = value.GetString(); break;
                case "activebackground": style.Active.BackgroundName = value.GetString(); break;
                case "textcolor": style.Normal.TextColor = ReadColor(value, where); break;
                case "activetextcolor": style.Active.TextColor = ReadColor(value, where); break;
                case "border": style.Border = ReadEdges(value, where); break;
                case "margin": style.Margin = ReadEdges(value, where); break;
                case "padding": style.Padding = ReadEdges(value, where); break;
                case "alignment": style.Alignment = ReadEnum<GuiAlignment>(value, where); break;
                case "clipping": style.Clipping = ReadEnum<TextClipping>(value, where); break;
                case "imageposition": style.ImagePosition = ReadEnum<ImagePosition>(value, where); break;
                case "fixedwidth": style.FixedWidth = value.GetSingle(); break;
                case "fixedheight": style.FixedHeight = value.GetSingle(); break;
                case "fontsize": style.FontSize = value.GetInt32(); break;
                case "stretchwidth": style.StretchWidth = value.GetBoolean(); break;
                case "stretchheight": style.StretchHeight = value.GetBoolean(); break;
                case "bold": style.Bold = value.GetBoolean(); break;
                case "wordwrap": style.WordWrap = value.GetBoolean(); break;
                default: throw new FormatException($"Unknown setting '{where}'.");
            }
        }
    }

    private static Edges ReadEdges(JsonElement value, string where)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return Edges.All(value.GetInt32());
        }

        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 4)
        {
            return new Edges(value[0].GetInt32(), value[1].GetInt32(), value[2].GetInt32(), value[3].GetInt32());
        }

        throw new FormatException($"'{where}' must be a number or [left, right, top, bottom].");
    }

    private static T ReadEnum<T>(JsonElement value, string where)
        where T : struct, Enum =>
        Enum.TryParse<T>(value.GetString(), true, out var result) && Enum.IsDefined(result)
            ? result
            : throw new FormatException($"'{where}' must be one of {string.Join(", ", Enum.GetNames<T>())}.");

    private static Color ReadColor(JsonElement value, string where)
    {
        var text = value.GetString() ?? string.Empty;
        if (text.Length is 7 or 9 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
        {
            if (text.Length == 7)
            {
                rgba = (rgba << 8) | 0xFF;
            }

            return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        }

        throw new FormatException($"'{where}' must be \"#RRGGBB\" or \"#RRGGBBAA\".");
    }
}
