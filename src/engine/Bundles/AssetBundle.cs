using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Corvel.Engine.Logging;

namespace Corvel.Engine.Bundles;

/// <summary>An open bundle of named assets: a zip archive whose entries are the assets.</summary>
/// <remarks>
/// The file stays open until <see cref="Unload"/>. Names are compared exactly. An archive recording more than
/// <see cref="MaxAssets"/> entries is not opened. A binary asset is the entry's
/// bytes; an object template is the entry's JSON text. Bundles are used from the main thread; reads from
/// one bundle are serialised, so another thread reading it is safe but waits.
/// </remarks>
public sealed class AssetBundle : IDisposable
{
    /// <summary>The most entries a bundle may hold: all a zip archive records without its 64-bit extension.</summary>
    public const int MaxAssets = ushort.MaxValue;

    // The end record, its comment of at most 64 KiB and the 64-bit locator before it.
    private const int EndSearch = 22 + ushort.MaxValue + 20 + 16;

    private readonly object _gate = new();
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private ZipArchive? _archive;

    private AssetBundle(string path, ZipArchive archive, Dictionary<string, ZipArchiveEntry> entries)
    {
        Path = path;
        _archive = archive;
        _entries = entries;
    }

    /// <summary>The file path the bundle was opened from.</summary>
    public string Path { get; }

    /// <summary>False once the bundle has been unloaded.</summary>
    public bool IsLoaded => _archive != null;

    /// <summary>The names of every asset, in the archive's order; empty once unloaded.</summary>
    public IReadOnlyCollection<string> AssetNames
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries.Keys];
            }
        }
    }

    /// <summary>Opens a bundle file; null, with one error line naming the path, when it is missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileStream? file = null;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var recorded = RecordedEntryCount(file);
            if (recorded > MaxAssets)
            {
                file.Dispose();
                Log.Error($"Cannot open asset bundle {LogText.Quote(path)}: it records {recorded} entries, more than the {MaxAssets} a bundle holds.");
                return null;
            }

            var archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
            var entries = new Dictionary<string, ZipArchiveEntry>(archive.Entries.Count, StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
            {
                if (!entries.TryAdd(entry.FullName, entry))
                {
                    archive.Dispose();
                    Log.Error($"Cannot open asset bundle {LogText.Quote(path)}: the asset {LogText.Quote(entry.FullName)} appears twice.");
                    return null;
                }
            }

            return new AssetBundle(path, archive, entries);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            file?.Dispose();
            // The reader's message may repeat the path or the archive's own text.
            Log.Error($"Cannot open asset bundle {LogText.Quote(path)}: {LogText.Quote(ex.Message)}");
            return null;
        }
    }

    /// <summary>The bytes of the named binary asset; null when there is none of that name or it is damaged (logged).</summary>
    public byte[]? LoadAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            ThrowIfUnloaded();
            if (!_entries.TryGetValue(name, out var entry))
            {
                return null;
            }

            try
            {
                return TryReadEntry(entry, null, out var data) ? data : throw new InvalidDataException("The asset is longer than its recorded size.");
            }
            // An entry shorter than its recorded size ends in EndOfStreamException, which is an IOException.
            catch (Exception ex) when (IsDamage(ex))
            {
                Log.Error($"Cannot read asset {LogText.Quote(name)} of bundle {LogText.Quote(Path)}: {ex.Message}");
                return null;
            }
        }
    }

    /// <summary>The JSON text of the named object template; null when there is none of that name or it is damaged (logged).</summary>
    public string? LoadTemplateText(string name)
    {
        var bytes = LoadAsset(name);
        return bytes == null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Closes the bundle; assets already loaded stay valid. Calling it again does nothing.</summary>
    public void Unload()
    {
        lock (_gate)
        {
            _archive?.Dispose();
            _archive = null;
            _entries.Clear();
        }
    }

    /// <summary>The size the archive records for the named asset; null when there is none of that name.</summary>
    internal long? RecordedLength(string name)
    {
        lock (_gate)
        {
            ThrowIfUnloaded();
            return _entries.TryGetValue(name, out var entry) ? entry.Length : null;
        }
    }

    /// <summary>Reads an asset that must be exactly <paramref name="length"/> bytes, holding no more than that; nothing is logged.</summary>
    /// <remarks>The bytes go through <paramref name="hash"/> as they stream, when one is given. The size the archive records
    /// must be <paramref name="length"/> too, so a bundle that claims a larger asset costs no allocation at all.</remarks>
    internal AssetRead TryReadExactly(string name, long length, IncrementalHash? hash, out byte[]? bytes)
    {
        bytes = null;
        lock (_gate)
        {
            ThrowIfUnloaded();
            if (!_entries.TryGetValue(name, out var entry))
            {
                return AssetRead.Missing;
            }

            if (entry.Length != length || length < 0 || length > Array.MaxLength)
            {
                return AssetRead.WrongLength;
            }

            try
            {
                if (!TryReadEntry(entry, hash, out var data))
                {
                    return AssetRead.WrongLength;
                }

                bytes = data;
                return AssetRead.Read;
            }
            catch (Exception ex) when (IsDamage(ex))
            {
                return AssetRead.Damaged;
            }
        }
    }

    /// <summary>Same as <see cref="Unload"/>.</summary>
    public void Dispose() => Unload();

    /// <summary>Reads the entry's recorded size of bytes, through <paramref name="hash"/> when one is given; false when the entry holds more.</summary>
    /// <remarks>A recorded size below 0 or too large for an array raises <see cref="InvalidDataException"/>, data shorter than
    /// recorded <see cref="EndOfStreamException"/>.</remarks>
    private static bool TryReadEntry(ZipArchiveEntry entry, IncrementalHash? hash, out byte[] data)
    {
        const int Chunk = 1 << 16;
        // A zip64 size past the signed range reads as negative; unchecked, it would wrap to a huge array.
        if (entry.Length < 0 || entry.Length > Array.MaxLength)
        {
            throw new InvalidDataException($"The archive records a size of {entry.Length} bytes for the asset, outside 0 to {Array.MaxLength}.");
        }

        data = GC.AllocateUninitializedArray<byte>(checked((int)entry.Length));
        using var stream = entry.Open();
        for (var done = 0; done < data.Length;)
        {
            var read = stream.Read(data, done, Math.Min(Chunk, data.Length - done));
            if (read == 0)
            {
                throw new EndOfStreamException("The asset is shorter than its recorded size.");
            }

            hash?.AppendData(data, done, read);
            done += read;
        }

        return stream.ReadByte() < 0;
    }

    // What reading a damaged or lying entry raises: short data ends in EndOfStreamException, an IOException; an entry
    // the archive reader cannot decode in InvalidDataException or NotSupportedException.
    private static bool IsDamage(Exception ex) => ex is InvalidDataException or IOException or NotSupportedException or OverflowException;

    /// <summary>The largest entry count that any end record near the end of the file gives.</summary>
    /// <remarks>The archive reader keeps every entry of the central directory in memory before one can be looked at, at a few
    /// hundred bytes each; a file of small records claiming millions would cost far more memory than its size.</remarks>
    private static ulong RecordedEntryCount(FileStream file)
    {
        var tail = new byte[(int)Math.Min(file.Length, EndSearch)];
        file.Seek(-tail.Length, SeekOrigin.End);
        file.ReadExactly(tail);
        file.Seek(0, SeekOrigin.Begin);
        ulong count = 0;
        var record = new byte[56];
        for (var i = tail.Length - 4; i >= 0; i--)
        {
            switch (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)))
            {
                case 0x06054b50 when i + 12 <= tail.Length:
                    count = Math.Max(count, Math.Max(BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 8)), BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 10))));
                    break;
                case 0x07064b50 when i + 16 <= tail.Length:
                    var offset = BinaryPrimitives.ReadUInt64LittleEndian(tail.AsSpan(i + 8));
                    if (file.Length >= record.Length && offset <= (ulong)(file.Length - record.Length))
                    {
                        file.Seek((long)offset, SeekOrigin.Begin);
                        file.ReadExactly(record);
                        file.Seek(0, SeekOrigin.Begin);
                        if (BinaryPrimitives.ReadUInt32LittleEndian(record) == 0x06064b50)
                        {
                            count = Math.Max(count, Math.Max(BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(24)), BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(32))));
                        }
                    }

                    break;
            }
        }

        return count;
    }

    private void ThrowIfUnloaded()
    {
        if (_archive == null)
        {
            throw new ObjectDisposedException(nameof(AssetBundle), $"The asset bundle \"{Path}\" has been unloaded.");
        }
    }
}
