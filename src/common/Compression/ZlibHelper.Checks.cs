using System.Buffers.Binary;

// The platform inflaters end quietly when their input runs out before the end of the stream, so data cut
// short would come back as a shorter success. These checks compare the trailer with what was inflated.
public partial class ZlibHelper
{
    private const uint AdlerModulus = 65521;
    private const int AdlerBlock = 5552;
    private static readonly uint[] CrcTable = MakeCrcTable();

    private static byte[] EmptyStream(int level)
    {
        // Header as the reference deflater writes it for the level, an empty final block, Adler-32 of nothing.
        byte flags = level switch
        {
            0 or 1 => 0x01,
            >= 2 and <= 5 => 0x5E,
            -1 or 6 => 0x9C,
            _ => 0xDA,
        };
        return level == 0
            ? new byte[] { 0x78, flags, 0x01, 0x00, 0x00, 0xFF, 0xFF, 0x00, 0x00, 0x00, 0x01 }
            : new byte[] { 0x78, flags, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01 };
    }

    private static void EnsureZlibComplete(byte[] compressed, byte[] inflated)
    {
        // Header, at least one byte of deflate data and the four-byte check.
        if (compressed.Length < 7 || BinaryPrimitives.ReadUInt32BigEndian(compressed.AsSpan(compressed.Length - 4)) != Adler32(inflated))
        {
            throw new InvalidDataException("The zlib stream is cut short or has bytes after its end.");
        }
    }

    private static void EnsureGzipComplete(byte[] compressed, ReadOnlySpan<byte> inflated, byte[] block)
    {
        // No bytes at all hold no member; the inflater would call that an empty success.
        if (compressed.Length == 0)
        {
            throw new InvalidDataException("The data is empty: it holds no gzip member.");
        }

        // One member (the usual case): its trailer ends with the length modulo 2^32. Otherwise the data may
        // hold several members, each of which must end with its own trailer.
        const int minimumMember = 18;
        var singleMemberFits = compressed.Length >= minimumMember
            && BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(compressed.Length - 4)) == (uint)inflated.Length;
        if (!singleMemberFits && !GzipMembersComplete(compressed, inflated, block))
        {
            throw new InvalidDataException("The gzip data is cut short or has bytes after its end.");
        }
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = uint.MaxValue;
        foreach (var value in data)
        {
            crc = CrcTable[(byte)(crc ^ value)] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < table.Length; n++)
        {
            var c = n;
            for (var bit = 0; bit < 8; bit++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    private static uint Adler32(ReadOnlySpan<byte> data)
    {
        uint a = 1;
        uint b = 0;
        while (!data.IsEmpty)
        {
            var block = data[..Math.Min(AdlerBlock, data.Length)];
            foreach (var value in block)
            {
                a += value;
                b += a;
            }

            a %= AdlerModulus;
            b %= AdlerModulus;
            data = data[block.Length..];
        }

        return (b << 16) | a;
    }
}
