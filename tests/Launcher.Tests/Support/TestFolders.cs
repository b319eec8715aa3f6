using Corvel.Engine.Storage;
using CorvelMain;

namespace Corvel.Launcher.Tests.Support;

/// <summary>The process's temporary writable, read-only and content folders, fixed before the launcher's paths are first read.</summary>
internal static class TestFolders
{
    static TestFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "corvel-launcher-" + Guid.NewGuid().ToString("N"));
        Writable = Path.Combine(Root, "writable");
        Packaged = Path.Combine(Root, "packaged");
        Content = Path.Combine(Root, "content");
        Outside = Path.Combine(Root, "outside");
        foreach (var folder in new[] { Writable, Packaged, Content, Outside })
        {
            Directory.CreateDirectory(folder);
        }

        Storage.WritableFolder = Writable;
        Storage.PackagedFolder = Packaged;
        Storage.ApplicationDataFolder = Root;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(Root);
    }

    public static string Root { get; }

    public static string Writable { get; }

    public static string Packaged { get; }

    /// <summary>The read-only bundle root inside <see cref="Packaged"/>.</summary>
    public static string PackagedBundles => Path.Combine(Packaged, "AssetBundles");

    public static string Content { get; }

    /// <summary>A folder beside the writable one, for names that try to leave it.</summary>
    public static string Outside { get; }

    /// <summary>Empties every folder, the three tables and the preferences.</summary>
    public static void Reset()
    {
        foreach (var folder in new[] { Writable, Packaged, Content, Outside })
        {
            TryDelete(folder);
            Directory.CreateDirectory(folder);
        }

        Preferences.Reload();
        Preferences.DeleteAll();
        VersionCDNModel.Instance.VersionDic = new OrderedDictionary<string, VersionFileEntity>();
        VersionCDNModel.Instance.AssetVersion = null;
        VersionLocalModel.Instance.VersionDic = new OrderedDictionary<string, VersionFileEntity>();
        VersionLocalModel.Instance.AssetVersion = null;
        VersionStreamingModel.Instance.VersionDic = new OrderedDictionary<string, VersionFileEntity>();
        VersionStreamingModel.Instance.AssetVersion = null;
        _ = MainConstDefine.LocalVersionFilePath;
    }

    /// <summary>Writes a file below a folder, making its folders.</summary>
    public static string WriteFile(string root, string relative, byte[] bytes)
    {
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    private static void TryDelete(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
