/*
 * Reads a table's fields one after another from a span of bytes. Each read goes through Take,
 * which checks the bounds and moves the position, so the calls must follow the order in which the
 * fields were written. The "what" argument serves only the error message.
 */
using System.Buffers.Binary;
using System.Text;

namespace Corvel.Tools.Tables;

/// <summary>Bounds-checked little-endian reads over a table's inflated bytes.</summary>
internal ref struct TableReader
{
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Offset of the next unread byte. It is state in a struct, so a copy of the reader advances on
    /// its own; pass the reader by ref to share it.
    /// </summary>
    private int _position;

    public TableReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public int ReadInt32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));

    public ulong ReadUInt64(string what) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, what));

    public byte ReadByte(string what) => Take(1, what)[0];

    /// <summary>
    /// The length prefix counts UTF-8 bytes, not characters: "中" is stored as 03 00 E4 B8 AD.
    /// Length 0 gives an empty string, and invalid UTF-8 decodes to replacement characters without
    /// an error.
    /// </summary>
    public string ReadString(string what)
    {
        var length = BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));
        return Encoding.UTF8.GetString(Take(length, what));
    }

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        // Subtracting keeps the test free of overflow, which adding count to the position would
        // not. A failed read leaves the position where it was.
        if (_data.Length - _position < count)
        {
            throw new InvalidDataException(
                $"The table ends inside its {what}: {count} bytes needed at offset {_position}, {_data.Length - _position} left.");
        }
        var slice = _data.Slice(_position, count);
        _position += count;
        return slice;
    }
}
