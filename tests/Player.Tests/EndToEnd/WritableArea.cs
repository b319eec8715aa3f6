using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvel.Engine.Storage;

namespace Corvel.Player.Tests.EndToEnd;

/// <summary>What launches left in a writable folder: content files under final names, temporary files, the table, the resume entries.</summary>
public static class WritableArea
{
    private const string TempSuffix = ".temp";

    private const string TableName = "VersionFile.bytes";

    private const string LogFolder = "Reporter/";

    /// <summary>What a finished launch of the demo content holds: the first package and the bundle the game fetched on demand.</summary>
    public static readonly string[] Finished =
    [
        "game/download/demo/art.assetbundle", "game/download/demo/level.assetbundle", "game/download/demo/sounds.assetbundle",
        "game/download/hotfix.assetbundle", "game/extra/bonus.assetbundle",
    ];

    /// <summary>The state every finished launch must leave: each file whole with its record's digest, the table listing exactly them.</summary>
    public static void AssertFinished(string folder)
    {
        var table = DemoServer.Table();
        Assert.Equal(Finished, FinalFiles(folder));
        Assert.Empty(TempFiles(folder));
        Assert.Equal(Finished, TableNames(folder));
        Assert.All(Finished, name => Assert.Equal(table[name].MD5, Digest(folder, name), ignoreCase: true));
    }

    /// <summary>The names the writable table lists, or none when there is no table yet.</summary>
    public static string[] TableNames(string folder)
    {
        var path = Path.Combine(folder, TableName);
        if (!File.Exists(path))
        {
            return [];
        }

        using var table = JsonDocument.Parse(File.ReadAllBytes(path));
        return [.. table.RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal)];
    }

    /// <summary>Rewrites the size the writable table records for <paramref name="name"/>.</summary>
    public static void SetRecordedSize(string folder, string name, long size)
    {
        var path = Path.Combine(folder, TableName);
        var table = JsonNode.Parse(File.ReadAllBytes(path))!.AsObject();
        table[name]!["Size"] = size;
        File.WriteAllText(path, table.ToJsonString());
    }

    /// <summary>The content files under their final names, as relative paths with '/'.</summary>
    public static string[] FinalFiles(string folder) =>
        [.. ContentFiles(folder).Where(n => !n.EndsWith(TempSuffix, StringComparison.Ordinal))];

    /// <summary>The temporary files of downloads in progress, as relative paths of their final names.</summary>
    public static string[] TempFiles(string folder) =>
        [.. ContentFiles(folder).Where(n => n.EndsWith(TempSuffix, StringComparison.Ordinal)).Select(n => n[..^TempSuffix.Length])];

    /// <summary>The length of a download's temporary file, or null when there is none.</summary>
    public static long? TempLength(string folder, string name)
    {
        var file = new FileInfo(Path.Combine(folder, name + TempSuffix));
        return file.Exists ? file.Length : null;
    }

    /// <summary>The MD5 digest of a file below the folder, as lowercase hexadecimal.</summary>
    public static string Digest(string folder, string name) =>
        Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(folder, name))));

    /// <summary>The stored preferences as text by key; empty when the file was never saved.</summary>
    public static Dictionary<string, string> SavedPreferences(string folder)
    {
        var path = Path.Combine(folder, Preferences.FileName);
        if (!File.Exists(path))
        {
            return [];
        }

        using var file = JsonDocument.Parse(File.ReadAllBytes(path));
        return file.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ToString(), StringComparer.Ordinal);
    }

    // Content lives in folders of its own; the table and the preferences sit at the top, the log viewer's files in a folder of theirs.
    private static IEnumerable<string> ContentFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(n => n.Contains('/', StringComparison.Ordinal) && !n.StartsWith(LogFolder, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
}
