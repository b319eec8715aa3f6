using System.Buffers.Binary;
using System.Text;

namespace Corvel.Tests.Shared;

/// <summary>Rewrites what a zip archive records about one entry, to make archives that lie about their sizes.</summary>
internal static class ZipRecords
{
    private const uint CentralSignature = 0x02014b50;
    private const uint EndSignature = 0x06054b50;

    /// <summary>Sets the uncompressed size recorded for <paramref name="name"/> in its central and local headers.</summary>
    public static byte[] WithRecordedSize(byte[] zip, string name, uint size)
    {
        var patched = (byte[])zip.Clone();
        var found = false;
        for (var i = 0; i + 46 <= patched.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(patched.AsSpan(i)) != CentralSignature)
            {
                continue;
            }

            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(patched.AsSpan(i + 28));
            if (i + 46 + nameLength > patched.Length || Encoding.UTF8.GetString(patched, i + 46, nameLength) != name)
            {
                continue;
            }

            BinaryPrimitives.WriteUInt32LittleEndian(patched.AsSpan(i + 24), size);
            var local = (int)BinaryPrimitives.ReadUInt32LittleEndian(patched.AsSpan(i + 42));
            BinaryPrimitives.WriteUInt32LittleEndian(patched.AsSpan(local + 22), size);
            found = true;
        }

        return found ? patched : throw new ArgumentException($"the archive has no entry \"{name}\"", nameof(name));
    }

    /// <summary>Records <paramref name="size"/> for <paramref name="name"/> as a zip64 size in its central record, any 64-bit value.</summary>
    /// <remarks>The archive must be small and without zip64 end records, as the bundle writer makes them.</remarks>
    public static byte[] WithZip64Size(byte[] zip, string name, ulong size)
    {
        var at = CentralRecord(zip, name);
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 28));
        var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 30));
        var insert = at + 46 + nameLength + extraLength;
        var block = new byte[12];
        BinaryPrimitives.WriteUInt16LittleEndian(block, 0x0001);
        BinaryPrimitives.WriteUInt16LittleEndian(block.AsSpan(2), 8);
        BinaryPrimitives.WriteUInt64LittleEndian(block.AsSpan(4), size);
        byte[] patched = [.. zip[..insert], .. block, .. zip[insert..]];
        BinaryPrimitives.WriteUInt32LittleEndian(patched.AsSpan(at + 24), uint.MaxValue);
        BinaryPrimitives.WriteUInt16LittleEndian(patched.AsSpan(at + 30), (ushort)(extraLength + block.Length));
        var end = patched.Length - 22;
        if (BinaryPrimitives.ReadUInt32LittleEndian(patched.AsSpan(end)) != EndSignature)
        {
            throw new ArgumentException("the archive has a comment or zip64 end records", nameof(zip));
        }

        var directorySize = BinaryPrimitives.ReadUInt32LittleEndian(patched.AsSpan(end + 12));
        BinaryPrimitives.WriteUInt32LittleEndian(patched.AsSpan(end + 12), directorySize + (uint)block.Length);
        return patched;
    }

    private static int CentralRecord(byte[] zip, string name)
    {
        for (var i = 0; i + 46 <= zip.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) != CentralSignature)
            {
                continue;
            }

            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(i + 28));
            if (i + 46 + nameLength <= zip.Length && Encoding.UTF8.GetString(zip, i + 46, nameLength) == name)
            {
                return i;
            }
        }

        throw new ArgumentException($"the archive has no entry \"{name}\"", nameof(name));
    }
}
