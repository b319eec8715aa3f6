using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

// Walks gzip data member by member. Each member's deflate data must end exactly where its trailer begins, the
// trailer must hold the CRC-32 and length of that member's bytes, and after it comes the next member or the end.
public partial class ZlibHelper
{
    private const int GzipTrailer = 8;

    // Members whose deflate data before their last piece is at most this long are placed in three passes, not two.
    private const int NarrowingBelow = 64 * 1024;
    private const int NarrowPiece = 64;

    private static byte[] InflateGzip(byte[] data)
    {
        // No bytes at all hold no member; the inflater would call that an empty success.
        if (data.Length == 0)
        {
            throw new InvalidDataException("The data is empty: it holds no gzip member.");
        }

        // Any member's deflate data ends before the last trailer, and the last member's ends right at it. That
        // last byte goes to the inflater alone, so one member (the usual case) is placed in a single pass.
        var limit = data.Length - GzipTrailer;
        var output = new Inflated(data.Length, data.Length >= GzipTrailer ? BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4)) : 0);
        var position = 0;
        while (position < data.Length)
        {
            var start = SkipGzipHeader(data, position);
            if (start >= limit)
            {
                throw new InvalidDataException("The compressed data is cut short.");
            }

            var memberStart = output.Length;
            var end = InflateDeflate(data, start, limit, (limit - 1, limit, 1), output, out var lastPiece);
            if (end < 0 && lastPiece.From - start <= NarrowingBelow)
            {
                // A short member is cheap to inflate again, a byte per read is not: narrow the piece down first.
                output.Length = memberStart;
                end = InflateDeflate(data, start, limit, (lastPiece.From, lastPiece.To, NarrowPiece), output, out lastPiece);
            }

            if (end < 0)
            {
                // It ended inside a larger piece: once more, with that piece handed out a byte at a time.
                output.Length = memberStart;
                end = InflateDeflate(data, start, limit, (lastPiece.From, lastPiece.To, 1), output, out _);
                if (end < 0)
                {
                    throw new InvalidDataException("The end of a gzip member could not be placed.");
                }
            }

            var member = output.Buffer.AsSpan(memberStart, output.Length - memberStart);
            if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(end)) != Crc32.HashToUInt32(member)
                || BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(end + 4)) != (uint)member.Length)
            {
                throw new InvalidDataException("A gzip member fails its CRC-32 or length check.");
            }

            position = end + GzipTrailer;
        }

        return output.ToResult();
    }

    // Returns where the member's deflate data begins.
    private static int SkipGzipHeader(byte[] data, int position)
    {
        const byte headerCrc = 0x02, extra = 0x04, name = 0x08, comment = 0x10, reserved = 0xE0;
        var at = position;
        if (data.Length - at < 10 || data[at] != 0x1F || data[at + 1] != 0x8B || data[at + 2] != 8 || (data[at + 3] & reserved) != 0)
        {
            throw NotAMember(data, position);
        }

        var flags = data[at + 3];
        at += 10;
        if ((flags & extra) != 0)
        {
            at = data.Length - at < 2 ? -1 : at + 2 + BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
        }

        if ((flags & name) != 0)
        {
            at = SkipZeroEnded(data, at);
        }

        if ((flags & comment) != 0)
        {
            at = SkipZeroEnded(data, at);
        }

        if ((flags & headerCrc) != 0)
        {
            if (at < 0 || data.Length - at < 2)
            {
                throw new InvalidDataException("The compressed data is cut short.");
            }

            if (BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at)) != (ushort)Crc32.HashToUInt32(data.AsSpan(position, at - position)))
            {
                throw new InvalidDataException("A gzip member header fails its CRC check.");
            }

            at += 2;
        }

        if (at < 0 || at > data.Length)
        {
            throw new InvalidDataException("The compressed data is cut short.");
        }

        return at;
    }

    // -1 stays -1: an earlier field already ran past the data.
    private static int SkipZeroEnded(byte[] data, int at)
    {
        var end = at >= 0 && at < data.Length ? Array.IndexOf(data, (byte)0, at) : -1;
        return end < 0 ? -1 : end + 1;
    }

    // Data that does not begin with a member gets the platform reader's own verdict, as callers have always seen;
    // after a member, what follows is simply not another one.
    private static InvalidDataException NotAMember(byte[] data, int position)
    {
        if (position > 0)
        {
            return new InvalidDataException("The gzip data has bytes after a member that do not begin another member.");
        }

        try
        {
            using var platform = new GZipStream(new MemoryStream(data, false), CompressionMode.Decompress);
            platform.ReadByte();
        }
        catch (InvalidDataException ex)
        {
            return ex;
        }

        return new InvalidDataException("The data does not begin with a gzip member.");
    }
}
