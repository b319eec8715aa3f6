using System.Text.Json;

namespace DemoContent;

/// <summary>The hot-update bundle's asset names, taken from the player's build settings so both always agree.</summary>
/// <remarks><see cref="PublisherKey"/> is the settings' public key file, relative to their folder; null when they name none.</remarks>
internal sealed record HotfixNames(IReadOnlyList<string> MetadataModules, string CodeModuleAsset, string EntryObjectAsset, string? PublisherKey)
{
    public static HotfixNames Load(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var root = document.RootElement;
        string Text(string name) => root.GetProperty(name).GetString() ?? throw new InvalidDataException($"{path}: \"{name}\" is not a string");
        var modules = root.GetProperty("aotMetadataModules").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        var key = root.TryGetProperty("publisherKey", out var value) ? value.GetString() : null;
        return new HotfixNames(modules, Text("codeModuleAsset"), Text("entryObjectAsset"), key);
    }
}
