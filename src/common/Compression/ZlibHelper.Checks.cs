using System.Buffers.Binary;

// A zlib stream is whole only when its deflate data ends exactly where its Adler-32 check begins and that check
// is the last thing in the data.
public partial class ZlibHelper
{
    private const uint AdlerModulus = 65521;
    private const int AdlerBlock = 5552;
    private const int ZlibHeader = 2;
    private const int ZlibTrailer = 4;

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

    private static byte[] InflateZlib(byte[] data, int maxLength = LargestArray)
    {
        // Header, at least one byte of deflate data and the four-byte check.
        if (data.Length < ZlibHeader + 1 + ZlibTrailer)
        {
            throw new InvalidDataException("The zlib stream is cut short.");
        }

        CheckZlibHeader(data);
        var limit = data.Length - ZlibTrailer;
        var output = new Inflated(data.Length, long.MaxValue, maxLength);
        if (InflateDeflate(data, ZlibHeader, limit, (limit - 1, limit, 1), output, out _) != limit)
        {
            throw new InvalidDataException("The zlib stream has bytes after its end.");
        }

        var inflated = output.ToResult();
        if (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(limit)) != Adler32(inflated))
        {
            throw new InvalidDataException("The zlib stream fails its Adler-32 check.");
        }

        return inflated;
    }

    /// <summary>Whether the data begins with a zlib header: deflate with a window of at most 32 KiB and a sound header check.</summary>
    internal static bool BeginsWithZlibHeader(ReadOnlySpan<byte> data)
    {
        const int deflate = 8, largestWindow = 7;
        return data.Length >= ZlibHeader && (data[0] & 0x0F) == deflate && data[0] >> 4 <= largestWindow && ((data[0] << 8) | data[1]) % 31 == 0;
    }

    private static void CheckZlibHeader(byte[] data)
    {
        const int presetDictionary = 0x20;
        if (!BeginsWithZlibHeader(data))
        {
            throw new InvalidDataException("The data does not begin with a zlib header.");
        }

        if ((data[1] & presetDictionary) != 0)
        {
            throw new InvalidDataException("The zlib stream needs a preset dictionary, which no caller supplies.");
        }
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
