using Newtonsoft.Json.Linq;

namespace DemoGame;

/// <summary>The level: a title, the target's colours and its speed in pixels a second.</summary>
internal sealed record LevelData(string Title, IReadOnlyList<string> Colors, float Speed)
{
    public static LevelData Parse(string json)
    {
        var root = JObject.Parse(json);
        var colors = root["colors"] is JArray list ? list.Select(c => (string?)c ?? "").ToList() : [];
        return new LevelData(root.Value<string>("title") ?? "", colors, root.Value<float?>("speed") ?? 200f);
    }
}
