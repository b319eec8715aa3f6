using System.IO.Compression;
using System.Text;

namespace Corvel.Engine.Bundles;

/// <summary>Builds a bundle file from named binary assets and object templates, deterministically.</summary>
/// <remarks>Entries are written sorted by name (ordinal) with a fixed time stamp, so the same assets give the same bytes.</remarks>
public sealed class AssetBundleWriter
{
    /// <summary>The time stamp of every entry: the earliest time a zip entry can record.</summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly SortedDictionary<string, byte[]> _assets = new(StringComparer.Ordinal);

    /// <summary>The number of assets added.</summary>
    public int Count => _assets.Count;

    /// <summary>Adds a binary asset; the bytes are copied.</summary>
    /// <exception cref="ArgumentException">The name is empty, ends with '/', or was added before.</exception>
    public AssetBundleWriter AddAsset(string name, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.EndsWith('/'))
        {
            throw new ArgumentException($"\"{name}\" is not a valid asset name.", nameof(name));
        }

        if (!_assets.TryAdd(name, bytes.ToArray()))
        {
            throw new ArgumentException($"The asset \"{name}\" was already added.", nameof(name));
        }

        return this;
    }

    /// <summary>Adds an object template as its JSON text, stored as UTF-8 without a byte-order mark.</summary>
    public AssetBundleWriter AddTemplate(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return AddAsset(name, Encoding.UTF8.GetBytes(json));
    }

    /// <summary>Writes the bundle to <paramref name="destination"/>.</summary>
    public void WriteTo(Stream destination) => WriteEntries(destination, _assets);

    /// <summary>Writes <paramref name="assets"/> as a bundle in the order given; <paramref name="destination"/> stays open.</summary>
    /// <remarks>
    /// Names are not checked. Every entry carries <see cref="EntryTime"/> and no file attributes, so the bytes
    /// depend on the assets and their order alone, not on the machine or the hour.
    /// </remarks>
    public static void WriteEntries(Stream destination, IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(assets);
        using var archive = new ZipArchive(destination, ZipArchiveMode.Create, leaveOpen: true, Utf8);
        foreach (var (name, bytes) in assets)
        {
            var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
            entry.LastWriteTime = EntryTime;
            entry.ExternalAttributes = 0;
            using var stream = entry.Open();
            stream.Write(bytes);
        }
    }

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToArray()
    {
        using var memory = new MemoryStream();
        WriteTo(memory);
        return memory.ToArray();
    }

    /// <summary>Writes the bundle to a file through a temporary file, so a failure leaves no half-written bundle.</summary>
    public void WriteFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temporary = full + ".tmp";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            WriteTo(file);
            file.Flush(flushToDisk: true);
        }

        File.Move(temporary, full, overwrite: true);
    }
}
