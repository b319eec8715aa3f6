using System.Buffers.Binary;

public partial class MMO_MemoryStream
{
    /// <summary>Reads a little-endian signed 16-bit value.</summary>
    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(ReadNew(2));

    /// <summary>Reads a big-endian signed 16-bit value.</summary>
    public short ReadShortBig() => BinaryPrimitives.ReadInt16BigEndian(ReadNew(2));

    /// <summary>Writes a little-endian signed 16-bit value.</summary>
    public void WriteShort(short value) => WriteAll(LittleEndianBytes(value), false);

    /// <summary>Writes a big-endian signed 16-bit value.</summary>
    public void WriteShortBigEndian(short value) => WriteAll(LittleEndianBytes(value), true);

    /// <summary>Reads a little-endian unsigned 16-bit value without allocating.</summary>
    public ushort ReadUShort()
    {
        ReadUpTo(arrUShort, 2);
        return BinaryPrimitives.ReadUInt16LittleEndian(arrUShort);
    }

    /// <summary>Writes a little-endian unsigned 16-bit value.</summary>
    public void WriteUShort(ushort value) => WriteAll(LittleEndianBytes(unchecked((short)value)), false);

    /// <summary>Reads a little-endian signed 32-bit value without allocating.</summary>
    public int ReadInt()
    {
        ReadUpTo(arrInt, 4);
        return BinaryPrimitives.ReadInt32LittleEndian(arrInt);
    }

    /// <summary>Reads a big-endian signed 32-bit value without allocating.</summary>
    public int ReadBigInt()
    {
        ReadUpTo(arrInt, 4);
        Array.Reverse(arrInt);
        return BinaryPrimitives.ReadInt32LittleEndian(arrInt);
    }

    /// <summary>Writes a little-endian signed 32-bit value.</summary>
    public void WriteInt(int value) => WriteAll(LittleEndianBytes(value), false);

    /// <summary>Writes a big-endian signed 32-bit value.</summary>
    public void WriteIntBigEndian(int value) => WriteAll(LittleEndianBytes(value), true);

    /// <summary>Reads a little-endian unsigned 32-bit value without allocating.</summary>
    public uint ReadUInt()
    {
        ReadUpTo(arrUInt, 4);
        return BinaryPrimitives.ReadUInt32LittleEndian(arrUInt);
    }

    /// <summary>Writes a little-endian unsigned 32-bit value.</summary>
    public void WriteUInt(uint value) => WriteAll(LittleEndianBytes(unchecked((int)value)), false);

    /// <summary>Writes a big-endian unsigned 32-bit value.</summary>
    public void WriteBigUInt(uint value) => WriteAll(LittleEndianBytes(unchecked((int)value)), true);

    /// <summary>Reads a little-endian signed 64-bit value.</summary>
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(ReadNew(8));

    /// <summary>Reads a big-endian signed 64-bit value.</summary>
    public long ReadLongBig() => BinaryPrimitives.ReadInt64BigEndian(ReadNew(8));

    /// <summary>Writes a little-endian signed 64-bit value.</summary>
    public void WriteLong(long value) => WriteAll(LittleEndianBytes(value), false);

    /// <summary>Writes a big-endian signed 64-bit value.</summary>
    public void WriteLongBigEndian(long value) => WriteAll(LittleEndianBytes(value), true);

    /// <summary>Reads a little-endian unsigned 64-bit value.</summary>
    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(ReadNew(8));

    /// <summary>Writes a little-endian unsigned 64-bit value.</summary>
    public void WriteULong(ulong value) => WriteAll(LittleEndianBytes(unchecked((long)value)), false);

    /// <summary>Reads a little-endian IEEE binary32 value without allocating; the bit pattern is kept.</summary>
    public float ReadFloat()
    {
        ReadUpTo(arrFloat, 4);
        return BinaryPrimitives.ReadSingleLittleEndian(arrFloat);
    }

    /// <summary>Writes a little-endian IEEE binary32 value; the bit pattern is kept.</summary>
    public void WriteFloat(float value) => WriteAll(LittleEndianBytes(BitConverter.SingleToInt32Bits(value)), false);

    /// <summary>Reads a little-endian IEEE binary64 value without allocating; the bit pattern is kept.</summary>
    public double ReadDouble()
    {
        ReadUpTo(arrDouble, 8);
        return BinaryPrimitives.ReadDoubleLittleEndian(arrDouble);
    }

    /// <summary>Writes a little-endian IEEE binary64 value; the bit pattern is kept.</summary>
    public void WriteDouble(double value) => WriteAll(LittleEndianBytes(BitConverter.DoubleToInt64Bits(value)), false);

    private static byte[] LittleEndianBytes(short value)
    {
        var bytes = new byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(bytes, value);
        return bytes;
    }

    private static byte[] LittleEndianBytes(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    private static byte[] LittleEndianBytes(long value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        return bytes;
    }
}
