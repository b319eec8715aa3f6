using System.Text;

/// <summary>A memory stream with typed readers and writers; little-endian unless a name says Big.</summary>
/// <remarks>
/// Readers never detect the end of the data: a short read decodes whatever its array then holds (zeros
/// in a fresh array, the previous value's bytes in a scratch array). The caller knows the layout.
/// One thread at a time.
/// </remarks>
public partial class MMO_MemoryStream : MemoryStream
{
    private const string StringTooLong = "字符串超出范围";

    private readonly byte[] arrUShort = new byte[2];
    private readonly byte[] arrInt = new byte[4];
    private readonly byte[] arrUInt = new byte[4];
    private readonly byte[] arrFloat = new byte[4];
    private readonly byte[] arrDouble = new byte[8];

    /// <summary>An empty, growable stream.</summary>
    public MMO_MemoryStream()
    {
    }

    /// <summary>A fixed-size stream over the caller's array, which is neither copied nor grown.</summary>
    public MMO_MemoryStream(byte[] buffer)
        : base(buffer)
    {
    }

    /// <summary>Reads a length-prefixed UTF-8 string; never absent.</summary>
    public string ReadUTF8String()
    {
        int count = ReadUShort();
        if (count == 0)
        {
            return "";
        }

        var bytes = new byte[count];
        ReadUpTo(bytes, count);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Writes a string as a 16-bit byte count and its UTF-8 bytes.</summary>
    /// <exception cref="InvalidCastException">The text takes 65536 UTF-8 bytes or more; nothing is written.</exception>
    public void WriteUTF8String(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            WriteUShort(0);
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(str);
        if (bytes.Length > ushort.MaxValue)
        {
            throw new InvalidCastException(StringTooLong);
        }

        WriteUShort((ushort)bytes.Length);
        Write(bytes, 0, bytes.Length);
    }

    /// <summary>Reads one byte; true only when it is 1.</summary>
    public bool ReadBool() => ReadByte() == 1;

    /// <summary>Writes 1 for true, 0 for false.</summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    private byte[] ReadNew(int width)
    {
        var bytes = new byte[width];
        ReadUpTo(bytes, width);
        return bytes;
    }

    // One read, its count ignored on purpose: a short read decodes what the array then holds.
    private void ReadUpTo(byte[] array, int count)
    {
#pragma warning disable CA2022
        Read(array, 0, count);
#pragma warning restore CA2022
    }

    private void WriteAll(byte[] bytes, bool bigEndian)
    {
        if (bigEndian)
        {
            Array.Reverse(bytes);
        }

        Write(bytes, 0, bytes.Length);
    }
}
