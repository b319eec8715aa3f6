using System.IO.Compression;

// The platform inflater reads its input in pieces and keeps what it did not need, so by itself it hides where
// the deflate data ended, and it ends quietly when its input runs out. It asks for a piece only once it has
// used up the last one and still needs more. So the end lies inside the last piece it was handed, and when that
// piece is one byte long the end is known exactly; asking past the allowed input means the data is cut short.
public partial class ZlibHelper
{
    private const int FirstOutputSlack = 4096;

    // Array.MaxLength, as a constant for default arguments.
    private const int LargestArray = 0x7FFFFFC7;

    // Inflates the raw deflate data at `start` into `output`. The data may not run past `limit`; inside
    // [exactFrom, exactTo) the pieces are at most `exactPiece` bytes long. Returns the end, or -1 when the end lies
    // somewhere inside `lastPiece`, a piece longer than one byte.
    private static int InflateDeflate(byte[] data, int start, int limit, (int From, int To, int Piece) exact, Inflated output, out (int From, int To) lastPiece)
    {
        var source = new PieceReads(data, start, limit, exact.From, exact.To, exact.Piece);
        using (var inflater = new DeflateStream(source, CompressionMode.Decompress))
        {
            output.ReadAll(inflater);
        }

        if (source.CutShort)
        {
            throw new InvalidDataException("The compressed data is cut short.");
        }

        lastPiece = (source.LastPieceStart, source.Reached);
        return source.Reached - source.LastPieceStart == 1 ? source.Reached : -1;
    }

    // The output buffer. The expected length sizes it up front, but only within a bound set by the input, so a
    // false length costs no more memory than real output would; past that it grows with what really arrives.
    // A limit below the largest array is the caller's: going past it is bad data, not a platform limit.
    private sealed class Inflated
    {
        private readonly long _expected;
        private readonly int _limit;

        public Inflated(int inputLength, long expected, int limit = LargestArray)
        {
            _expected = expected;
            _limit = limit;
            Buffer = new byte[(int)Math.Min(Math.Min(expected, (4L * inputLength) + FirstOutputSlack), limit)];
        }

        public byte[] Buffer { get; private set; }

        public int Length { get; set; }

        public void ReadAll(DeflateStream inflater)
        {
            while (true)
            {
                if (Length == Buffer.Length)
                {
                    if (Length < _expected && Length < _limit)
                    {
                        Grow();
                    }
                    else if (!ReadOneMore(inflater))
                    {
                        return;
                    }
                }

                var read = inflater.Read(Buffer, Length, Buffer.Length - Length);
                if (read == 0)
                {
                    return;
                }

                Length += read;
            }
        }

        public byte[] ToResult() => Length == Buffer.Length ? Buffer : Buffer.AsSpan(0, Length).ToArray();

        // A full buffer of the expected length grows only when the inflater really has another byte.
        private bool ReadOneMore(DeflateStream inflater)
        {
            Span<byte> one = stackalloc byte[1];
            if (inflater.Read(one) == 0)
            {
                return false;
            }

            if (Length >= _limit)
            {
                throw TooLarge();
            }

            Grow();
            Buffer[Length++] = one[0];
            return true;
        }

        private void Grow()
        {
            if (Buffer.Length >= _limit)
            {
                throw TooLarge();
            }

            var size = Math.Max(2L * Buffer.Length, 256);
            if (Length < _expected)
            {
                size = Math.Min(size, _expected);
            }

            var grown = new byte[(int)Math.Min(size, _limit)];
            Buffer.AsSpan(0, Length).CopyTo(grown);
            Buffer = grown;
        }

        private Exception TooLarge() => _limit < LargestArray
            ? new InvalidDataException($"The data inflates to more than the {_limit} bytes allowed.")
            : new IOException("The inflated data is too large for one array.");
    }

    // Hands out data[start..limit) in the pieces the inflater asks for, at most `exactPiece` bytes inside the exact span.
    private sealed class PieceReads(byte[] data, int start, int limit, int exactFrom, int exactTo, int exactPiece) : Stream
    {
        public int LastPieceStart { get; private set; } = start;

        public bool CutShort { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => Reached;
            set => throw new NotSupportedException();
        }

        // Everything before this has been handed out.
        public int Reached { get; private set; } = start;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var at = Reached;
            if (buffer.IsEmpty)
            {
                return 0;
            }

            if (at >= limit)
            {
                CutShort = true;
                return 0;
            }

            var count = Math.Min(buffer.Length, limit - at);
            if (at >= exactFrom && at < exactTo)
            {
                count = Math.Min(count, Math.Min(exactPiece, exactTo - at));
            }
            else if (at < exactFrom)
            {
                count = Math.Min(count, exactFrom - at);
            }

            data.AsSpan(at, count).CopyTo(buffer);
            LastPieceStart = at;
            Reached = at + count;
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
