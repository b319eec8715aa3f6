using System.Buffers;
using System.Security.Cryptography;

namespace Corvel.Engine.Networking;

/// <summary>The in-memory body of a request, kept in chunks so that reading what has arrived copies nothing.</summary>
/// <remarks>
/// The transfer thread appends; the main thread reads. Bytes below <see cref="Length"/> never change once
/// written, so a reader can take spans of them while the transfer goes on. Reads after the owning request
/// was disposed throw <see cref="ObjectDisposedException"/>. The chunks come from the shared array pool and
/// go back to it when the request is disposed, so spans taken from <see cref="GetSpan"/> must not outlive
/// the request, and the request must be disposed on the thread that reads it. A reader that has taken what
/// it needs may give the bytes below an offset back early with <see cref="Discard"/>, so a long body need
/// not stay in memory; from its first discard on, the transfer also waits while more than
/// <see cref="ReaderWindow"/> bytes are held that the reader has not yet given back.
/// </remarks>
public sealed class DownloadBuffer
{
    /// <summary>The largest body a request takes in: 2 GiB.</summary>
    public const long MaxLength = 1L << 31;

    /// <summary>How far the transfer may run ahead of a reader that discards: 8 MiB.</summary>
    public const long ReaderWindow = 8L << 20;

    private const int ChunkShift = 20;
    private const int ChunkSize = 1 << ChunkShift;
    private const int ChunkMask = ChunkSize - 1;
    private const int FirstChunkMinimum = 16 * 1024;

    private readonly object _gate = new();
    private byte[][] _chunks = new byte[4][];
    private int _chunkCount;
    private int _firstChunkSize = FirstChunkMinimum;
    private long _length;
    private long _discarded;
    private bool _readerDiscards;
    private TaskCompletionSource? _room;
    private volatile bool _released;
    private IncrementalHash? _hash;
    private long _limit = MaxLength;

    // True while the transfer holds memory from GetWriteMemory; chunks go back to the pool only once it does not.
    private bool _writerHolds;
    private Memory<byte> _writeMemory;
    private byte[][]? _toReturn;
    private int _toReturnCount;

    internal DownloadBuffer()
    {
    }

    /// <summary>The number of bytes received so far; grows while the transfer runs.</summary>
    public long Length => Volatile.Read(ref _length);

    /// <summary>The contiguous received bytes from <paramref name="offset"/> to the end of their chunk or of the data.</summary>
    /// <remarks>Empty when <paramref name="offset"/> equals <see cref="Length"/>; loop to read everything.</remarks>
    public ReadOnlySpan<byte> GetSpan(long offset)
    {
        var length = Length;
        var chunks = Volatile.Read(ref _chunks);
        ThrowIfReleased();
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, length);
        if (offset == length)
        {
            return default;
        }

        if (offset < Volatile.Read(ref _discarded))
        {
            throw new ArgumentOutOfRangeException(nameof(offset), "The bytes at that offset were discarded.");
        }

        var index = (int)(offset >> ChunkShift);
        var start = (int)(offset & ChunkMask);
        var end = Math.Min(length, ((long)index + 1) << ChunkShift);
        return chunks[index].AsSpan(start, (int)(end - offset));
    }

    /// <summary>Copies <paramref name="destination"/>.Length received bytes starting at <paramref name="offset"/>.</summary>
    public void CopyTo(long offset, Span<byte> destination)
    {
        ThrowIfReleased();
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        if (offset + destination.Length > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(destination), "The range reaches past the bytes received so far.");
        }

        while (!destination.IsEmpty)
        {
            var span = GetSpan(offset);
            if (span.Length > destination.Length)
            {
                span = span[..destination.Length];
            }

            span.CopyTo(destination);
            destination = destination[span.Length..];
            offset += span.Length;
        }
    }

    /// <summary>Writes the received bytes from <paramref name="offset"/> to the current end into <paramref name="destination"/>.</summary>
    /// <returns>The number of bytes written.</returns>
    public long WriteTo(Stream destination, long offset) => WriteTo(destination, offset, Length);

    /// <summary>Writes the received bytes from <paramref name="offset"/> up to <paramref name="end"/> into <paramref name="destination"/>.</summary>
    /// <returns>The number of bytes written.</returns>
    public long WriteTo(Stream destination, long offset, long end)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ThrowIfReleased();
        ArgumentOutOfRangeException.ThrowIfGreaterThan(end, Length);
        var position = offset;
        while (position < end)
        {
            var span = GetSpan(position);
            if (position + span.Length > end)
            {
                span = span[..(int)(end - position)];
            }

            destination.Write(span);
            position += span.Length;
        }

        return end - offset;
    }

    /// <summary>A new array holding every byte received so far (a full copy; use it once, not per frame).</summary>
    public byte[] GetData()
    {
        ThrowIfReleased();
        var length = Length;
        if (length > Array.MaxLength)
        {
            throw new InvalidOperationException($"The body of {length} bytes is too large for one array; read it with GetSpan or WriteTo.");
        }

        var data = GC.AllocateUninitializedArray<byte>((int)length);
        CopyTo(0, data);
        return data;
    }

    /// <summary>Gives the memory of the bytes below <paramref name="offset"/> back; reads below it throw from then on.</summary>
    /// <remarks>
    /// Only whole chunks go back, so up to one chunk below the offset may stay readable. A reader that
    /// discards once must go on reading (or dispose the request): the transfer waits for it.
    /// </remarks>
    public void Discard(long offset)
    {
        lock (_gate)
        {
            ThrowIfReleased();
            ArgumentOutOfRangeException.ThrowIfNegative(offset);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, _length);
            _readerDiscards = true;
            var first = (int)(_discarded >> ChunkShift);
            var end = (int)(offset >> ChunkShift);
            if (end <= first)
            {
                return;
            }

            // The writer never goes back to a chunk below the one that holds the current length.
            Volatile.Write(ref _discarded, (long)end << ChunkShift);
            for (var i = first; i < end; i++)
            {
                ArrayPool<byte>.Shared.Return(_chunks[i]);
                _chunks[i] = null!;
            }

            if (_length - _discarded < ReaderWindow)
            {
                WakeWriter();
            }
        }
    }

    /// <summary>Completes when the transfer may receive more: at once unless a discarding reader is a whole window behind.</summary>
    internal Task WaitForRoomAsync()
    {
        lock (_gate)
        {
            if (_released || !_readerDiscards || _length - _discarded < ReaderWindow)
            {
                return Task.CompletedTask;
            }

            _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _room.Task;
        }
    }

    private void WakeWriter()
    {
        _room?.TrySetResult();
        _room = null;
    }

    /// <summary>The hash that every received byte is fed to on the transfer thread before it is published; set before the transfer starts.</summary>
    internal IncrementalHash? Hash
    {
        get => _hash;
        set => _hash = value;
    }

    /// <summary>The most bytes the buffer takes in; <see cref="MaxLength"/> unless the request sets less before it is sent.</summary>
    internal long Limit
    {
        get => _limit;
        set => _limit = value;
    }

    /// <summary>Sizes the first chunk for a body whose length the response announced.</summary>
    internal void Reserve(long expectedLength)
    {
        lock (_gate)
        {
            if (_chunkCount == 0 && expectedLength > 0)
            {
                _firstChunkSize = (int)Math.Min(expectedLength, ChunkSize);
            }
        }
    }

    /// <summary>Free space to receive into; empty when the buffer is full or released.</summary>
    internal Memory<byte> GetWriteMemory()
    {
        lock (_gate)
        {
            var length = _length;
            if (_released || length >= _limit)
            {
                return Memory<byte>.Empty;
            }

            var index = (int)(length >> ChunkShift);
            var inChunk = (int)(length & ChunkMask);
            if (index == _chunkCount)
            {
                AddChunk(ArrayPool<byte>.Shared.Rent(index == 0 ? _firstChunkSize : ChunkSize));
            }
            else if (index == 0 && inChunk == _chunks[0].Length)
            {
                GrowFirstChunk(inChunk);
            }

            var chunk = _chunks[index];
            _writerHolds = true;

            // A pooled array may be longer than asked; a chunk past the first never holds more than a chunk's worth.
            var room = Math.Min(chunk.Length, ChunkSize) - inChunk;
            _writeMemory = chunk.AsMemory(inChunk, (int)Math.Min(room, _limit - length));
            return _writeMemory;
        }
    }

    /// <summary>Publishes <paramref name="count"/> bytes written into the memory from <see cref="GetWriteMemory"/>.</summary>
    internal void Advance(int count)
    {
        // Outside the lock, so a reader on the main thread never waits for the hash; the memory stays
        // the writer's until the lock below, even when the request is disposed meanwhile.
        if (_hash is { } hash && !_released)
        {
            hash.AppendData(_writeMemory.Span[..count]);
        }

        lock (_gate)
        {
            _writerHolds = false;
            _writeMemory = default;
            if (!_released)
            {
                Volatile.Write(ref _length, _length + count);
            }
            else
            {
                ReturnChunks();
            }
        }
    }

    /// <summary>Tells the buffer that the transfer has ended and writes nothing more.</summary>
    internal void EndWrites()
    {
        lock (_gate)
        {
            _writerHolds = false;
            if (_released)
            {
                ReturnChunks();
            }
        }
    }

    /// <summary>Drops every chunk; later writes are ignored and reads throw.</summary>
    internal void Release()
    {
        lock (_gate)
        {
            if (_released)
            {
                return;
            }

            _released = true;
            WakeWriter();
            _toReturn = _chunks;
            _toReturnCount = _chunkCount;
            Volatile.Write(ref _chunks, []);
            _chunkCount = 0;
            Volatile.Write(ref _length, 0);
            if (!_writerHolds)
            {
                ReturnChunks();
            }
        }
    }

    internal bool IsReleased => _released;

    private void AddChunk(byte[] chunk)
    {
        var table = _chunks;
        if (_chunkCount == table.Length)
        {
            var bigger = new byte[table.Length * 2][];
            Array.Copy(table, bigger, _chunkCount);
            bigger[_chunkCount] = chunk;
            Volatile.Write(ref _chunks, bigger);
        }
        else
        {
            // Readers reach the slot only after the length that covers it is published.
            table[_chunkCount] = chunk;
        }

        _chunkCount++;
    }

    private void ReturnChunks()
    {
        var chunks = _toReturn;
        if (chunks == null)
        {
            return;
        }

        _toReturn = null;
        for (var i = 0; i < _toReturnCount; i++)
        {
            // Chunks given back early by Discard are empty slots.
            if (chunks[i] != null)
            {
                ArrayPool<byte>.Shared.Return(chunks[i]);
            }
        }

        _toReturnCount = 0;
    }

    private void GrowFirstChunk(int used)
    {
        // Readers holding the old table keep a valid prefix, because the old array is never written again;
        // for that reason it is left to the collector rather than given back to the pool.
        var grown = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)used * 2, ChunkSize));
        _chunks[0].AsSpan(0, used).CopyTo(grown);
        var table = (byte[][])_chunks.Clone();
        table[0] = grown;
        Volatile.Write(ref _chunks, table);
    }

    private void ThrowIfReleased()
    {
        if (_released)
        {
            throw new ObjectDisposedException(nameof(HttpRequest), "The request was disposed and its body released.");
        }
    }
}
