using System.Buffers.Binary;
using System.IO.Compression;

// Walks gzip data member by member. The platform inflater hides where one member's deflate data ends: it
// reads its input in pieces and keeps what it did not need. It asks for a piece only once it has used up
// the last one, so the end lies inside the last piece it was handed, and the member's trailer there pins
// it down. One inflation at full speed, against one read per byte.
public partial class ZlibHelper
{
    private const int GzipTrailer = 8;

    private static bool GzipMembersComplete(byte[] data, ReadOnlySpan<byte> inflated, byte[] block)
    {
        var position = 0;
        var total = 0;
        while (position < data.Length)
        {
            if (!TrySkipGzipHeader(data, ref position))
            {
                return false;
            }

            var source = new PieceReads(data, position);
            var size = 0;
            using (var inflater = new DeflateStream(source, CompressionMode.Decompress, leaveOpen: true))
            {
                int read;
                while ((read = inflater.Read(block, 0, block.Length)) > 0)
                {
                    size += read;
                    if (size > inflated.Length - total)
                    {
                        return false;
                    }
                }
            }

            if (!TryFindTrailer(data, source.LastPieceStart, source.End, inflated.Slice(total, size), out position))
            {
                return false;
            }

            total += size;
        }

        return total == inflated.Length;
    }

    // The trailer is the first spot in the window that holds the member's length, checked by the CRC only
    // when the length shows up more than once there. What follows it must be the next member's header.
    private static bool TryFindTrailer(byte[] data, int from, int to, ReadOnlySpan<byte> member, out int end)
    {
        end = 0;
        var last = Math.Min(to, data.Length - GzipTrailer);
        int found = -1, more = -1;
        for (var at = from; at <= last && more < 0; at++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 4)) == (uint)member.Length)
            {
                (found, more) = found < 0 ? (at, -1) : (found, at);
            }
        }

        if (found >= 0 && more >= 0)
        {
            var crc = Crc32(member);
            found = -1;
            for (var at = from; at <= last && found < 0; at++)
            {
                if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 4)) == (uint)member.Length
                    && BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at)) == crc)
                {
                    found = at;
                }
            }
        }

        if (found < 0)
        {
            return false;
        }

        end = found + GzipTrailer;
        return true;
    }

    private static bool TrySkipGzipHeader(byte[] data, ref int position)
    {
        const byte headerCrc = 0x02, extra = 0x04, name = 0x08, comment = 0x10;
        var at = position;
        if (data.Length - at < 10 || data[at] != 0x1F || data[at + 1] != 0x8B || data[at + 2] != 8)
        {
            return false;
        }

        var flags = data[at + 3];
        at += 10;
        if ((flags & extra) != 0)
        {
            if (data.Length - at < 2)
            {
                return false;
            }

            at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
        }

        if ((flags & name) != 0 && !TrySkipZeroEnded(data, ref at))
        {
            return false;
        }

        if ((flags & comment) != 0 && !TrySkipZeroEnded(data, ref at))
        {
            return false;
        }

        if ((flags & headerCrc) != 0)
        {
            at += 2;
        }

        if (at > data.Length)
        {
            return false;
        }

        position = at;
        return true;
    }

    private static bool TrySkipZeroEnded(byte[] data, ref int at)
    {
        var end = at < data.Length ? Array.IndexOf(data, (byte)0, at) : -1;
        if (end < 0)
        {
            return false;
        }

        at = end + 1;
        return true;
    }

    // Hands the data out in the pieces the inflater asks for and remembers where the last one began.
    private sealed class PieceReads(byte[] data, int start) : Stream
    {
        public int LastPieceStart { get; private set; } = start;

        public int End { get; private set; } = start;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => End;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var count = Math.Min(buffer.Length, data.Length - End);
            if (count <= 0)
            {
                return 0;
            }

            data.AsSpan(End, count).CopyTo(buffer);
            LastPieceStart = End;
            End += count;
            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
