using System.Buffers.Binary;
using System.Text;

namespace Corvel.Tests.Shared;

/// <summary>Rewrites what a zip archive records about one entry, to make archives that lie about their sizes.</summary>
internal static class ZipRecords
{
    private const uint CentralSignature = 0x02014b50;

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
}
