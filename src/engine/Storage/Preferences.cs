using Corvel.Engine.Logging;

namespace Corvel.Engine.Storage;

/// <summary>Persistent string and integer values in one JSON file of the writable folder.</summary>
/// <remarks>
/// Main thread only. Saved by <see cref="Save"/>, when the application quits, and by the frame loop at most
/// about once a second while changes are unsaved, so entries survive a crash. Each save writes a temporary
/// file, flushes it to disk, renames it over the old one and flushes the folder; a failed flush fails the
/// save, which leaves the changes unsaved and logs one error per run of failed saves. A damaged file loads as empty with one warning
/// and is replaced whole at the next save. When <see cref="Storage.WritableFolder"/> changes, unsaved
/// changes go to the old folder and the new folder's file is read.
/// </remarks>
public static partial class Preferences
{
    /// <summary>Name of the file in the writable folder.</summary>
    public const string FileName = "preferences.json";

    /// <summary>Suffix of the temporary file each save writes beside <see cref="FileName"/>.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Shortest time between two scheduled saves, in seconds of the loop's clock.</summary>
    public const double SaveInterval = 1.0;

    private static readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private static string? _folder;
    private static bool _dirty;
    private static double _lastScheduledSave = double.NegativeInfinity;

    // True from a failed save to the next one that succeeds.
    private static bool _saveFailing;

    /// <summary>The full path of the preferences file now in use.</summary>
    public static string FilePath => Path.Combine(Storage.WritableFolder, FileName);

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not a string.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return _values.TryGetValue(key, out var value) && value is string s ? s : defaultValue;
    }

    /// <summary>Stores a string under <paramref name="key"/>.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not an integer.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return _values.TryGetValue(key, out var value) && value is int i ? i : defaultValue;
    }

    /// <summary>Stores an integer under <paramref name="key"/>.</summary>
    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, value);
    }

    /// <summary>True when a value of either kind is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    /// <summary>Removes the value under <paramref name="key"/>, if any.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (_values.Remove(key))
        {
            _dirty = true;
        }
    }

    /// <summary>Removes every value.</summary>
    public static void DeleteAll()
    {
        EnsureLoaded();
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes every value to the file now; a failure is logged as an error and the changes stay unsaved.</summary>
    public static void Save()
    {
        EnsureLoaded();
        if (WriteFile(_folder!))
        {
            _dirty = false;
        }
    }

    /// <summary>Drops unsaved changes and reads the file again, as a new process would.</summary>
    public static void Reload()
    {
        _folder = null;
        _dirty = false;
        _saveFailing = false;
        _lastScheduledSave = double.NegativeInfinity;
        EnsureLoaded();
    }

    /// <summary>The frame loop's schedule: saves unsaved changes when the last scheduled save is old enough.</summary>
    internal static void SaveIfDue(double now)
    {
        if (!_dirty || now - _lastScheduledSave < SaveInterval)
        {
            return;
        }

        _lastScheduledSave = now;
        Save();
    }

    private static void Set(string key, object value)
    {
        EnsureLoaded();
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        _values[key] = value;
        _dirty = true;
    }

    private static void EnsureLoaded()
    {
        var folder = Storage.WritableFolder;
        if (_folder == folder)
        {
            return;
        }

        if (_folder != null && _dirty)
        {
            WriteFile(_folder);
        }

        _values.Clear();
        _dirty = false;
        _folder = folder;
        ReadFile(folder);
    }
}
