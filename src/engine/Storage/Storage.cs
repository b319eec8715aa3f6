namespace Corvel.Engine.Storage;

/// <summary>The data folders: writable per installation, read-only packaged, and the application's own.</summary>
/// <remarks>The host sets them at start; tests point them at temporary folders.</remarks>
public static class Storage
{
    /// <summary>The packaged data folder's name next to the program.</summary>
    public const string PackagedFolderName = "packaged";

    private const string ProductFolder = "Corvel";
    private static string? _writable;
    private static string? _packaged;
    private static string? _applicationData;

    /// <summary>The writable data folder; by default the per-user application data folder followed by "Corvel".</summary>
    public static string WritableFolder
    {
        get => _writable ??= DefaultWritable();
        set => _writable = Check(value, nameof(value));
    }

    /// <summary>The read-only packaged data folder; by default "packaged" next to the program.</summary>
    public static string PackagedFolder
    {
        get => _packaged ??= Path.Combine(AppContext.BaseDirectory, PackagedFolderName);
        set => _packaged = Check(value, nameof(value));
    }

    /// <summary>The application's own data folder; by default the program's folder.</summary>
    public static string ApplicationDataFolder
    {
        get => _applicationData ??= Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        set => _applicationData = Check(value, nameof(value));
    }

    private static string DefaultWritable()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.GetTempPath();
        }

        return Path.Combine(root, ProductFolder);
    }

    private static string Check(string value, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(value, name);
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
    }
}
