using System.Buffers.Binary;
using System.IO.Compression;

// Walks gzip data member by member. The platform inflater hides where one member's deflate data ends, so
// each member is inflated from a source that hands out one byte per read: when the inflater reports the
// end, the source's position is the end of that member's deflate data, and its trailer follows.
public partial class ZlibHelper
{
    private const int GzipTrailer = 8;

    private static bool GzipMembersComplete(byte[] data)
    {
        var position = 0;
        var block = new byte[GzipBlock];
        while (position < data.Length)
        {
            if (!TrySkipGzipHeader(data, ref position))
            {
                return false;
            }

            var source = new OneByteReads(data, position);
            long size = 0;
            using (var inflater = new DeflateStream(source, CompressionMode.Decompress, leaveOpen: true))
            {
                int read;
                while ((read = inflater.Read(block, 0, block.Length)) > 0)
                {
                    size += read;
                }
            }

            position = (int)source.Position;
            if (data.Length - position < GzipTrailer
                || BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(position + 4)) != (uint)size)
            {
                return false;
            }

            position += GzipTrailer;
        }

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

    private sealed class OneByteReads(byte[] data, int start) : Stream
    {
        private int _position = start;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => _position;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (buffer.IsEmpty || _position >= data.Length)
            {
                return 0;
            }

            buffer[0] = data[_position++];
            return 1;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
