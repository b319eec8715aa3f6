using Corvel.Engine.Logging;
using CorvelMain;

/// <summary>The binary version-table reader and the byte loaders.</summary>
public static partial class LoadUtil
{
    /// <summary>Reads a binary version table (one zlib stream) into a map, assigning the trimmed version text.</summary>
    /// <param name="buffer">The whole table file.</param>
    /// <param name="version">Receives the version text; untouched when the table holds no records or fails to load.</param>
    /// <exception cref="InvalidDataException">The data is no whole zlib stream, inflates to more than a table may take, ends before
    /// the records it announces, or a string runs past the end.</exception>
    /// <remarks>Errors of the inflater reach the caller unchanged. A name met twice keeps its first place and its last record.</remarks>
    public static OrderedDictionary<string, VersionFileEntity> LoadVersionFile(byte[] buffer, ref string? version)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // A few bytes of zeros can inflate to gigabytes; no real table comes near the cap.
        var data = ZlibHelper.DeCompressBytes(buffer, VersionTable.MaxTableBytes);
        var map = VersionTable.NewMap();
        using var ms = new MMO_MemoryStream(data);
        Require(ms, 4, "the record count");
        var count = ms.ReadInt();
        if (count < 1)
        {
            return map;
        }

        var readVersion = ReadString(ms, data, "the version").Trim();
        for (var i = 1; i < count; i++)
        {
            var entity = new VersionFileEntity();
            entity.AssetBundleName = ReadString(ms, data, RecordPart(i, count, "name"));
            entity.MD5 = ReadString(ms, data, RecordPart(i, count, "digest"));
            Require(ms, 10, RecordPart(i, count, "size and flags"));
            entity.Size = ms.ReadULong();
            entity.IsFirstData = ms.ReadBool();
            entity.IsEncrypt = ms.ReadBool();
            map[entity.AssetBundleName] = entity;
        }

        version = readVersion;
        return map;
    }

    /// <summary>As <see cref="LoadVersionFile(byte[], ref string?)"/>, with a refusal that names <paramref name="source"/> in its one line.</summary>
    internal static OrderedDictionary<string, VersionFileEntity> LoadVersionFile(byte[] buffer, ref string? version, string source)
    {
        try
        {
            return LoadVersionFile(buffer, ref version);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException("The version table " + LogText.Quote(source) + " is refused: " + ex.Message, ex);
        }
    }

    private static string ReadString(MMO_MemoryStream ms, byte[] data, string what)
    {
        Require(ms, 2, what);
        var at = (int)ms.Position;
        var length = data[at] | (data[at + 1] << 8);
        Require(ms, 2 + length, what);
        return ms.ReadUTF8String();
    }

    // The memory stream decodes short reads silently, so every read is checked against what is left first.
    private static void Require(MMO_MemoryStream ms, long bytes, string what)
    {
        if (ms.Length - ms.Position < bytes)
        {
            throw new InvalidDataException($"The version table is truncated: {what} needs {bytes} bytes at offset {ms.Position}, but only {ms.Length - ms.Position} remain.");
        }
    }

    private static string RecordPart(int index, int count, string part) => $"the {part} of record {index} of {count - 1}";
}
