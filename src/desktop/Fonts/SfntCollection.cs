using System.Buffers.Binary;

namespace Corvel.Engine.Desktop.Fonts;

/// <summary>Reads font files that may be collections (.ttc) and rebuilds one face as a standalone font file.</summary>
/// <remarks>The window library reads single-face files only, and the usual CJK system fonts ship as collections.</remarks>
internal static class SfntCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    /// <summary>Number of faces in the file: the collection's count, or 1 for a single-face file.</summary>
    public static int FaceCount(ReadOnlySpan<byte> file)
    {
        if (!IsCollection(file))
        {
            return 1;
        }

        Need(file, 0, 12);
        uint count = BinaryPrimitives.ReadUInt32BigEndian(file[8..]);
        if (count == 0 || count > 4096)
        {
            throw new InvalidDataException($"font collection claims {count} faces");
        }

        return (int)count;
    }

    public static bool IsCollection(ReadOnlySpan<byte> file) =>
        file.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(file) == CollectionTag;

    /// <summary>The face <paramref name="index"/> as a standalone font file; a single-face file is returned as is for index 0.</summary>
    public static byte[] ExtractFace(byte[] file, int index)
    {
        ArgumentNullException.ThrowIfNull(file);
        int count = FaceCount(file);
        if (index < 0 || index >= count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the font file has {count} face(s)");
        }

        if (!IsCollection(file))
        {
            return file;
        }

        Need(file, 12, 4 * count);
        int faceOffset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + (4 * index))));
        return Rebuild(file, faceOffset);
    }

    private static byte[] Rebuild(ReadOnlySpan<byte> file, int faceOffset)
    {
        Need(file, faceOffset, 12);
        var header = file.Slice(faceOffset, 12);
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(header[4..]);
        Need(file, faceOffset + 12, 16 * tableCount);
        var records = file.Slice(faceOffset + 12, 16 * tableCount);

        int size = 12 + (16 * tableCount);
        for (int i = 0; i < tableCount; i++)
        {
            var (offset, length) = TableAt(records, i);
            Need(file, offset, length);
            size = checked(size + Align4(length));
        }

        var output = new byte[size];
        header.CopyTo(output);
        int position = 12 + (16 * tableCount);
        for (int i = 0; i < tableCount; i++)
        {
            var (offset, length) = TableAt(records, i);
            var record = output.AsSpan(12 + (16 * i), 16);
            records.Slice(16 * i, 16).CopyTo(record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)position);
            file.Slice(offset, length).CopyTo(output.AsSpan(position));
            position += Align4(length);
        }

        return output;
    }

    private static (int Offset, int Length) TableAt(ReadOnlySpan<byte> records, int i)
    {
        uint offset = BinaryPrimitives.ReadUInt32BigEndian(records[((16 * i) + 8)..]);
        uint length = BinaryPrimitives.ReadUInt32BigEndian(records[((16 * i) + 12)..]);
        if (offset > int.MaxValue || length > int.MaxValue)
        {
            throw new InvalidDataException("font table lies outside the file");
        }

        return ((int)offset, (int)length);
    }

    private static int Align4(int n) => (n + 3) & ~3;

    /// <summary>Throws when <paramref name="length"/> bytes at <paramref name="offset"/> are not all in <paramref name="data"/>.</summary>
    public static void Need(ReadOnlySpan<byte> data, long offset, long length)
    {
        if (offset < 0 || length < 0 || offset + length > data.Length)
        {
            throw new InvalidDataException("font file is truncated or damaged");
        }
    }
}
