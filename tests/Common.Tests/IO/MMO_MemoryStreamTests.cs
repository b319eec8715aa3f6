/*
 * Fixes the exact byte layout of MMO_MemoryStream, its behaviour when data runs out, and its
 * limits on strings and fixed arrays. Two tables drive the Write and Read helpers at the end,
 * which map a method name to a call, so one row covers one method and value. The remaining tests
 * call the stream directly, mostly writing, resetting Position and reading back. Several of them
 * pin down results that depend on what an earlier read left in a shared scratch buffer, so the
 * order of calls in them matters.
 */
using System.Globalization;
using System.Text;

namespace Corvel.Common.Tests.IO;

public class MMO_MemoryStreamTests
{
    /// <summary>
    /// Low byte comes first unless the name says Big. For example 258 is 0x0102, so WriteUInt gives
    /// 02 01 00 00 and WriteBigUInt gives 00 00 01 02. Strings carry a two-byte little-endian count
    /// of bytes, so "AB" becomes 02 00 41 42.
    /// </summary>
    [Theory]
    [InlineData("WriteShort", "-2", "FEFF")]
    [InlineData("WriteShortBigEndian", "-2", "FFFE")]
    [InlineData("WriteUShort", "65534", "FEFF")]
    [InlineData("WriteInt", "1", "01000000")]
    [InlineData("WriteIntBigEndian", "1", "00000001")]
    [InlineData("WriteUInt", "258", "02010000")]
    [InlineData("WriteBigUInt", "258", "00000102")]
    [InlineData("WriteBigUInt", "4294967295", "FFFFFFFF")]
    [InlineData("WriteLong", "-2", "FEFFFFFFFFFFFFFF")]
    [InlineData("WriteLongBigEndian", "258", "0000000000000102")]
    [InlineData("WriteULong", "18446744073709551615", "FFFFFFFFFFFFFFFF")]
    [InlineData("WriteFloat", "1", "0000803F")]
    [InlineData("WriteDouble", "1", "000000000000F03F")]
    [InlineData("WriteBool", "True", "01")]
    [InlineData("WriteBool", "False", "00")]
    [InlineData("WriteUTF8String", "", "0000")]
    [InlineData("WriteUTF8String", "AB", "02004142")]
    public void WritersProduceByteLayout(string writer, string value, string expectedHex)
    {
        using var stream = new MMO_MemoryStream();

        Write(stream, writer, value);

        Assert.Equal(expectedHex, Convert.ToHexString(stream.ToArray()));
        // The position must end up behind the written bytes, so that consecutive writes append.
        Assert.Equal(stream.Length, stream.Position);
    }

    /// <summary>
    /// The same four bytes 00 00 00 01 give 16777216 (0x01000000) through ReadInt and 1 through
    /// ReadBigInt, which shows the two byte orders apart.
    /// </summary>
    [Theory]
    [InlineData("ReadShort", "FEFF", "-2")]
    [InlineData("ReadShortBig", "FFFE", "-2")]
    [InlineData("ReadUShort", "FEFF", "65534")]
    [InlineData("ReadInt", "00000001", "16777216")]
    [InlineData("ReadBigInt", "00000001", "1")]
    [InlineData("ReadUInt", "FFFFFFFF", "4294967295")]
    [InlineData("ReadLong", "FEFFFFFFFFFFFFFF", "-2")]
    [InlineData("ReadLongBig", "0000000000000102", "258")]
    [InlineData("ReadULong", "FFFFFFFFFFFFFFFF", "18446744073709551615")]
    [InlineData("ReadFloat", "0000803F", "1")]
    [InlineData("ReadDouble", "000000000000F03F", "1")]
    [InlineData("ReadBool", "01", "True")]
    [InlineData("ReadBool", "02", "False")] // only 1 is true
    [InlineData("ReadBool", "FF", "False")]
    [InlineData("ReadBool", "", "False")] // at the end of the data
    [InlineData("ReadUTF8String", "0000", "")]
    [InlineData("ReadUTF8String", "0300E4B8AD", "中")]
    [InlineData("ReadUTF8String", "0100FF", "\uFFFD")] // malformed UTF-8
    public void ReadersDecodeByteLayout(string reader, string hex, string expected)
    {
        using var stream = new MMO_MemoryStream(Convert.FromHexString(hex));

        Assert.Equal(expected, Read(stream, reader));
    }

    /// <summary>
    /// Bits are compared, not values, because float equality treats -0.0 and 0.0 as the same and
    /// one NaN as equal to another.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.0f)]
    [InlineData(float.Epsilon)]
    public void FloatBitPatternsRoundTrip(float value)
    {
        using var stream = new MMO_MemoryStream();
        // This NaN has extra low bits set, so a round trip that replaced it with the standard NaN
        // would be noticed.
        var payloadNaN = BitConverter.Int32BitsToSingle(0x7FC0_1234);
        stream.WriteFloat(value);
        stream.WriteFloat(payloadNaN);
        stream.WriteDouble(value);
        stream.Position = 0;

        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(stream.ReadFloat()));
        Assert.Equal(0x7FC0_1234, BitConverter.SingleToInt32Bits(stream.ReadFloat()));
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(stream.ReadDouble()));
    }

    /// <summary>
    /// An int read that finds too few bytes does not raise; it overwrites the front of the scratch
    /// buffer and decodes all four bytes. The first read leaves 01 02 03 04, the second finds just
    /// 05 06, so the buffer is 05 06 03 04 and the result 0x04030605.
    /// </summary>
    [Fact]
    public void ShortReadIntKeepsUpperBytesOfPreviousRead()
    {
        using var stream = new MMO_MemoryStream(Convert.FromHexString("010203040506"));

        Assert.Equal(0x04030201, stream.ReadInt());
        Assert.Equal(0x04030605, stream.ReadInt());
        Assert.Equal(6, stream.Position);
    }

    /// <summary>
    /// ReadBigInt reverses the scratch bytes in place, leaving 04 03 02 01. The two remaining bytes
    /// then overlay the front, giving 05 06 02 01, which ReadInt decodes as 0x01020605.
    /// </summary>
    [Fact]
    public void ShortReadAfterBigIntSeesReversedScratchBytes()
    {
        using var stream = new MMO_MemoryStream(Convert.FromHexString("010203040506"));

        Assert.Equal(0x01020304, stream.ReadBigInt());
        Assert.Equal(0x01020605, stream.ReadInt());
    }

    /// <summary>
    /// ReadULong starts from zeroed bytes and not from earlier scratch content, so the five missing
    /// upper bytes count as 0 and 01 02 03 gives 0x030201.
    /// </summary>
    [Fact]
    public void ShortReadIntoNewArrayLeavesZeros()
    {
        using var stream = new MMO_MemoryStream(Convert.FromHexString("010203"));

        Assert.Equal(0x030201UL, stream.ReadULong());
        Assert.Equal(3, stream.Position);
    }

    /// <summary>
    /// The count promises 5 bytes but 2 follow. The result keeps the promised length, with the
    /// unread bytes decoded as NUL, and the position stops at the real end.
    /// </summary>
    [Fact]
    public void StringPastEndIsPaddedWithNul()
    {
        using var stream = new MMO_MemoryStream(Convert.FromHexString("05004142"));

        Assert.Equal("AB\0\0\0", stream.ReadUTF8String());
        Assert.Equal(4, stream.Position);
    }

    [Fact]
    public void StringsAreCountedInUtf8Bytes()
    {
        using var stream = new MMO_MemoryStream();

        stream.WriteUTF8String("字符串超出范围");

        var bytes = stream.ToArray();
        // Seven characters of three bytes each make 21, plus the two count bytes is 23. The count
        // 21 is 0x15, stored as 15 00.
        Assert.Equal(23, bytes.Length);
        Assert.Equal("1500", Convert.ToHexString(bytes, 0, 2));
    }

    /// <summary>
    /// Null is written just like an empty string, so the difference is lost on reading. The lone
    /// surrogate has no UTF-8 form and becomes EF BF BD, with a count of 3.
    /// </summary>
    [Fact]
    public void AbsentStringWritesEmptyCountAndUnpairedSurrogateBecomesReplacement()
    {
        using var stream = new MMO_MemoryStream();

        stream.WriteUTF8String(null);
        stream.WriteUTF8String("\uD800");

        Assert.Equal("00000300EFBFBD", Convert.ToHexString(stream.ToArray()));
    }

    /// <summary>
    /// The count is an unsigned 16-bit number of bytes, so 21845 three-byte characters (65535
    /// bytes) just fit and one more does not. A check on characters would wrongly accept 21846.
    /// </summary>
    [Theory]
    [InlineData("a", 65535, true)]
    [InlineData("a", 65536, false)]
    [InlineData("中", 21845, true)] // 65535 bytes
    [InlineData("中", 21846, false)] // 65538 bytes in fewer than 65536 characters
    public void StringLimitIs65535Bytes(string unit, int repeat, bool fits)
    {
        using var stream = new MMO_MemoryStream();
        // One byte in front gives the failing case something to preserve: length and position must
        // still be 1, so the size is checked before the count is written.
        stream.WriteByte(7);
        var text = string.Concat(Enumerable.Repeat(unit, repeat));

        if (fits)
        {
            stream.WriteUTF8String(text);
            stream.Position = 1;
            Assert.Equal(0xFFFF, stream.ReadUShort());
            stream.Position = 1;
            Assert.Equal(text, stream.ReadUTF8String());
        }
        else
        {
            var error = Assert.Throws<InvalidCastException>(() => stream.WriteUTF8String(text));
            Assert.Equal("字符串超出范围", error.Message);
            Assert.Equal(1, stream.Length);
            Assert.Equal(1, stream.Position);
        }
    }

    /// <summary>
    /// The stream writes straight into the array it was given, so the caller sees the bytes without
    /// ToArray. Four bytes fill it, and the next write raises and changes nothing.
    /// </summary>
    [Fact]
    public void FixedStreamWritesIntoCallerArrayAndCannotGrow()
    {
        var array = new byte[4];
        using var stream = new MMO_MemoryStream(array);

        stream.WriteInt(0x01020304);

        Assert.Throws<NotSupportedException>(() => stream.WriteByte(9));
        Assert.Equal("04030201", Convert.ToHexString(array));
        Assert.Equal(4, stream.Length);
    }

    /// <summary>
    /// Count and text are separate writes. The count 02 00 fits into the three bytes, then the two
    /// text bytes do not fit into the one left, so the failure leaves a count with no text behind
    /// it.
    /// </summary>
    [Fact]
    public void FixedStreamKeepsStringCountWhenOnlyTheBytesDoNotFit()
    {
        var array = new byte[3];
        using var stream = new MMO_MemoryStream(array);

        Assert.Throws<NotSupportedException>(() => stream.WriteUTF8String("AB"));
        Assert.Equal("020000", Convert.ToHexString(array));
    }

    [Fact]
    public void MissingArrayAndClosedStreamRaise()
    {
        Assert.Throws<ArgumentNullException>(() => new MMO_MemoryStream(null!));

        var stream = new MMO_MemoryStream();
        stream.Dispose();
        Assert.Throws<ObjectDisposedException>(() => stream.WriteInt(1));
        Assert.Throws<ObjectDisposedException>(() => stream.ReadInt());
    }

    /// <summary>
    /// The stream stores no type information, so the reads must follow the writes in exactly the
    /// same order and width.
    /// </summary>
    [Fact]
    public void EveryPairRoundTrips()
    {
        using var stream = new MMO_MemoryStream();
        stream.WriteShort(short.MinValue);
        stream.WriteShortBigEndian(short.MaxValue);
        stream.WriteUShort(ushort.MaxValue);
        stream.WriteInt(int.MinValue);
        stream.WriteIntBigEndian(-123456);
        stream.WriteUInt(uint.MaxValue);
        stream.WriteLong(long.MinValue);
        stream.WriteLongBigEndian(-9876543210);
        stream.WriteULong(ulong.MaxValue);
        stream.WriteFloat(3.5f);
        stream.WriteDouble(-2.25);
        stream.WriteBool(true);
        stream.WriteUTF8String("版本 v1");
        stream.Position = 0;

        Assert.Equal(short.MinValue, stream.ReadShort());
        Assert.Equal(short.MaxValue, stream.ReadShortBig());
        Assert.Equal(ushort.MaxValue, stream.ReadUShort());
        Assert.Equal(int.MinValue, stream.ReadInt());
        Assert.Equal(-123456, stream.ReadBigInt());
        Assert.Equal(uint.MaxValue, stream.ReadUInt());
        Assert.Equal(long.MinValue, stream.ReadLong());
        Assert.Equal(-9876543210, stream.ReadLongBig());
        Assert.Equal(ulong.MaxValue, stream.ReadULong());
        Assert.Equal(3.5f, stream.ReadFloat());
        Assert.Equal(-2.25, stream.ReadDouble());
        Assert.True(stream.ReadBool());
        Assert.Equal("版本 v1", stream.ReadUTF8String());
        // End of data here proves that the readers together consumed exactly what the writers
        // produced.
        Assert.Equal(-1, stream.ReadByte());
    }

    /// <summary>
    /// Covers the readers that decode through the reused scratch buffer. Returning to a new array
    /// in one of them would make the difference non-zero.
    /// </summary>
    [Fact]
    public void ScratchArrayReadersAllocateNothing()
    {
        using var stream = new MMO_MemoryStream(new byte[24 * 200]);
        // A first read before the counter is sampled keeps one-time set-up out of the measurement.
        // The counter covers the current thread, so tests running in parallel do not disturb it.
        stream.ReadInt();
        stream.Position = 0;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            stream.ReadUShort();
            stream.ReadInt();
            stream.ReadBigInt();
            stream.ReadUInt();
            stream.ReadFloat();
            stream.ReadDouble();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Parses the value with the invariant culture, so the rows mean the same on every machine. An
    /// unknown name raises, so a mistyped row fails and cannot pass unnoticed.
    /// </summary>
    private static void Write(MMO_MemoryStream s, string writer, string v)
    {
        var c = CultureInfo.InvariantCulture;
        switch (writer)
        {
            case "WriteShort": s.WriteShort(short.Parse(v, c)); break;
            case "WriteShortBigEndian": s.WriteShortBigEndian(short.Parse(v, c)); break;
            case "WriteUShort": s.WriteUShort(ushort.Parse(v, c)); break;
            case "WriteInt": s.WriteInt(int.Parse(v, c)); break;
            case "WriteIntBigEndian": s.WriteIntBigEndian(int.Parse(v, c)); break;
            case "WriteUInt": s.WriteUInt(uint.Parse(v, c)); break;
            case "WriteBigUInt": s.WriteBigUInt(uint.Parse(v, c)); break;
            case "WriteLong": s.WriteLong(long.Parse(v, c)); break;
            case "WriteLongBigEndian": s.WriteLongBigEndian(long.Parse(v, c)); break;
            case "WriteULong": s.WriteULong(ulong.Parse(v, c)); break;
            case "WriteFloat": s.WriteFloat(float.Parse(v, c)); break;
            case "WriteDouble": s.WriteDouble(double.Parse(v, c)); break;
            case "WriteBool": s.WriteBool(bool.Parse(v)); break;
            case "WriteUTF8String": s.WriteUTF8String(v); break;
            default: throw new ArgumentOutOfRangeException(nameof(writer), writer, null);
        }
    }

    private static string Read(MMO_MemoryStream s, string reader)
    {
        // The object target boxes each result in its own type, so the text compared is that of a
        // short, a bool or a string as the reader returned it.
        object value = reader switch
        {
            "ReadShort" => s.ReadShort(),
            "ReadShortBig" => s.ReadShortBig(),
            "ReadUShort" => s.ReadUShort(),
            "ReadInt" => s.ReadInt(),
            "ReadBigInt" => s.ReadBigInt(),
            "ReadUInt" => s.ReadUInt(),
            "ReadLong" => s.ReadLong(),
            "ReadLongBig" => s.ReadLongBig(),
            "ReadULong" => s.ReadULong(),
            "ReadFloat" => s.ReadFloat(),
            "ReadDouble" => s.ReadDouble(),
            "ReadBool" => s.ReadBool(),
            "ReadUTF8String" => s.ReadUTF8String(),
            _ => throw new ArgumentOutOfRangeException(nameof(reader), reader, null),
        };
        return Convert.ToString(value, CultureInfo.InvariantCulture)!;
    }
}
