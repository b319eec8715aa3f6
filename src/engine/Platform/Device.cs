using System.Runtime.InteropServices;

namespace Corvel.Engine.Platform;

/// <summary>Facts about the machine: identity, model, graphics, memory and operating system.</summary>
/// <remarks>Read from the machine where it tells; the window backend sets the graphics values it knows. Safe from any thread.</remarks>
public static class Device
{
    /// <summary>Name of the file in the writable folder that keeps the identifier.</summary>
    public const string IdentifierFileName = "device-id";

    private static readonly Lock _lock = new();
    private static string? _identifier;
    private static string? _identifierFolder;

    /// <summary>An identifier of this installation, made once and kept in the writable folder.</summary>
    public static string Identifier
    {
        get
        {
            lock (_lock)
            {
                var folder = Storage.Storage.WritableFolder;
                if (_identifier == null || _identifierFolder != folder)
                {
                    _identifier = LoadOrCreateIdentifier(folder);
                    _identifierFolder = folder;
                }

                return _identifier;
            }
        }
    }

    /// <summary>The machine's model as its firmware names it, or "PC".</summary>
    public static string Model { get; } = ReadModel();

    /// <summary>The kind of device; a desktop here.</summary>
    public static DeviceKind Kind => DeviceKind.Desktop;

    /// <summary>The machine's network name.</summary>
    public static string Name => Environment.MachineName;

    /// <summary>The graphics device's name; set by the window backend.</summary>
    public static string GraphicsDeviceName { get; set; } = "Headless";

    /// <summary>Graphics memory in MB; set by the window backend, 0 when unknown.</summary>
    public static int GraphicsMemorySize { get; set; }

    /// <summary>The largest texture side in pixels; set by the window backend.</summary>
    public static int MaxTextureSize { get; set; } = 4096;

    /// <summary>Memory available to the process in MB.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The operating system's description, such as "Linux 6.1.0 #1 SMP ...".</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The operating system's version number.</summary>
    public static string OperatingSystemVersion => Environment.OSVersion.Version.ToString();

    private static string LoadOrCreateIdentifier(string folder)
    {
        var path = Path.Combine(folder, IdentifierFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(stored, "N", out _))
                {
                    return stored;
                }
            }
        }
        catch (IOException)
        {
            // An unreadable file is replaced below, as a missing one would be.
        }

        var made = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            File.WriteAllText(temp, made);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logging.Log.Warning($"The device identifier cannot be stored in {folder}: {ex.Message}");
        }

        return made;
    }

    private static string ReadModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/";
            if (File.Exists(dmi + "product_name"))
            {
                var vendor = File.Exists(dmi + "sys_vendor") ? File.ReadAllText(dmi + "sys_vendor").Trim() : "";
                var product = File.ReadAllText(dmi + "product_name").Trim();
                var model = (vendor + " " + product).Trim();
                if (model.Length > 0)
                {
                    return model;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Firmware tables may be closed to the user; the generic name serves then.
        }

        return "PC";
    }
}
