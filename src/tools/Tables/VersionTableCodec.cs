using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Corvel.Tools.Tables;

/// <summary>Writes and reads the binary version table: one zlib stream over the count, the version and the records.</summary>
/// <remarks>
/// The codec is faithful to the format and nothing more: it writes any names it is given (tests need hostile
/// tables), so name rules belong to the caller. Reading is strict: a table that ends before its count of
/// records, or a string that runs past the end, is an <see cref="InvalidDataException"/>, never a partial table.
/// </remarks>
public static class VersionTableCodec
{
    /// <summary>The largest byte count of one stored string.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    /// <summary>The most bytes a table may inflate to, as the client caps it.</summary>
    public const int MaxInflatedBytes = 64 << 20;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes the table as the zlib-compressed file that the content server and the package area hold.</summary>
    public static byte[] Write(string version, IEnumerable<VersionRecord> records)
    {
        var inflated = WriteInflated(version, records);
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(inflated);
        }
        return output.ToArray();
    }

    /// <summary>Writes the table's inflated bytes (what the zlib stream carries).</summary>
    public static byte[] WriteInflated(string version, IEnumerable<VersionRecord> records)
    {
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(records);

        var list = records.ToList();
        using var body = new MemoryStream();
        Span<byte> number = stackalloc byte[8];

        BinaryPrimitives.WriteInt32LittleEndian(number, checked(list.Count + 1));
        body.Write(number[..4]);
        WriteString(body, version, "version");
        foreach (var record in list)
        {
            ArgumentNullException.ThrowIfNull(record, nameof(records));
            WriteString(body, record.Name, "name");
            WriteString(body, record.Md5, $"digest of '{record.Name}'");
            BinaryPrimitives.WriteUInt64LittleEndian(number, record.Size);
            body.Write(number);
            body.WriteByte(record.IsFirstData ? (byte)1 : (byte)0);
            body.WriteByte(record.IsEncrypt ? (byte)1 : (byte)0);
        }
        return body.ToArray();
    }

    /// <summary>Inflates and reads a table file; throws <see cref="InvalidDataException"/> for anything that is not a whole table.</summary>
    public static VersionTable Read(byte[] table)
    {
        ArgumentNullException.ThrowIfNull(table);
        return ReadInflated(Inflate(table));
    }

    /// <summary>Inflates a table file without reading it, with the client's own zlib reader and cap.</summary>
    /// <exception cref="InvalidDataException">The file is no whole zlib stream, or inflates to more than <see cref="MaxInflatedBytes"/>.</exception>
    public static byte[] Inflate(byte[] table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (!ZlibHelper.BeginsWithZlibHeader(table))
        {
            throw new InvalidDataException("The file is not a packed version table: it does not begin with a zlib header (the writable area's JSON table, for one, is not packed).");
        }

        try
        {
            return ZlibHelper.DeCompressBytes(table, MaxInflatedBytes);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The table is not a valid zlib stream: {e.Message}", e);
        }
    }

    /// <summary>Reads a table's inflated bytes; bytes after the last record are ignored.</summary>
    public static VersionTable ReadInflated(ReadOnlySpan<byte> data)
    {
        var reader = new TableReader(data);
        var count = reader.ReadInt32("count");
        if (count < 1)
        {
            return new VersionTable(null, []);
        }

        var version = reader.ReadString("version");
        var records = new List<VersionRecord>(Math.Min(count - 1, data.Length / 14));
        for (var i = 1; i < count; i++)
        {
            var what = $"record {i} of {count - 1}";
            var name = reader.ReadString(what);
            var md5 = reader.ReadString(what);
            var size = reader.ReadUInt64(what);
            var isFirst = reader.ReadByte(what) == 1;
            var isEncrypt = reader.ReadByte(what) == 1;
            records.Add(new VersionRecord(name, md5, size, isFirst, isEncrypt));
        }
        return new VersionTable(version, records);
    }

    private static void WriteString(MemoryStream body, string? text, string what)
    {
        if (text is null)
        {
            throw new ArgumentException($"The {what} is absent; the table stores no absent strings.", nameof(text));
        }
        var bytes = Utf8.GetBytes(text);
        if (bytes.Length > MaxStringBytes)
        {
            throw new ArgumentException($"The {what} takes {bytes.Length} bytes; at most {MaxStringBytes} fit.", nameof(text));
        }
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        body.Write(length);
        body.Write(bytes);
    }
}
