using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Corvel.Common.Tests.Support;

namespace Corvel.Common.Tests.Compression;

public class ZlibHelperTests
{
    /// <summary>
    /// Shared by the tests and sliced by some of them, so no test may change it in place; a changed
    /// copy is made with Clone.
    /// </summary>
    private static readonly byte[] Sample = MakeSample();

    /// <summary>
    /// Level -1 asks for the deflater's default; 0 stores the data without compressing it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(9)]
    public void RoundTripsAtEveryLevelWithZlibHeader(int level)
    {
        var compressed = ZlibHelper.CompressBytes(Sample, level);

        Assert.NotNull(compressed);
        Assert.Equal(0x78, compressed[0]);
        // The first two bytes, read as one big-endian number, must divide by 31: 78 9C is 30876 =
        // 31 * 996.
        Assert.Equal(0, ((compressed[0] << 8) | compressed[1]) % 31); // RFC 1950 header check
        Assert.Equal(Sample, ZlibHelper.DeCompressBytes(compressed));
    }

    [Fact]
    public void EmptyInputIsACompleteStream()
    {
        var compressed = ZlibHelper.CompressBytes(Array.Empty<byte>());

        Assert.NotNull(compressed);
        // Two header bytes, at least two for an empty final block and four for the Adler-32 give
        // 8; the stored form of level 0 takes 11.
        Assert.True(compressed.Length >= 8);
        Assert.Equal(Array.Empty<byte>(), ZlibHelper.DeCompressBytes(compressed));
    }

    // Expected bytes from: python3 -c "import zlib; print(zlib.compress(b'', LEVEL).hex())"
    [Theory]
    [InlineData(-1, "789C030000000001")]
    [InlineData(0, "7801010000FFFF00000001")]
    [InlineData(1, "7801030000000001")]
    [InlineData(3, "785E030000000001")]
    [InlineData(9, "78DA030000000001")]
    public void EmptyInputGivesTheSameStreamAsPythonZlib(int level, string expectedHex)
    {
        // Comparing the whole stream pins the second header byte, which changes with the level
        // (01, 5E, 9C, DA), and the big-endian Adler-32, which is 1 for no data.
        Assert.Equal(expectedHex, Convert.ToHexString(ZlibHelper.CompressBytes(Array.Empty<byte>(), level)!));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(-2)]
    public void LevelTheDeflaterRefusesGivesAbsent(int level)
    {
        Assert.Null(ZlibHelper.CompressBytes(Sample, level));
        Assert.Null(ZlibHelper.CompressString("text", level));
    }

    [Fact]
    public void AStreamDeclaringAWindowUnder32KiBInflates()
    {
        // CMF 0x18: deflate with a 512-byte window, enough for any stream over fewer bytes than that.
        var payload = Sample[..300];
        var stream = WithHeader(0x18, 0x19, RawDeflate(payload), payload);

        Assert.Equal(0, ((stream[0] << 8) | stream[1]) % 31);
        Assert.Equal(payload, ZlibHelper.DeCompressBytes(stream));
    }

    [Fact]
    public void AbsentInputGivesAbsent()
    {
        Assert.Null(ZlibHelper.CompressBytes(null));
        Assert.Null(ZlibHelper.DeCompressBytes(null));
    }

    public static TheoryData<string, byte[]> BrokenZlib()
    {
        var good = ZlibHelper.CompressBytes(Sample, 6)!;
        var badCheck = (byte[])good.Clone();
        badCheck[^1] ^= 0x55;
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "gzip data", GzipOf(Sample) },
            { "cut short", good[..(good.Length / 2)] },
            { "cut before the check", good[..^2] },
            { "wrong Adler-32", badCheck },
            { "bytes after the end", [.. good, 0x00] },
            { "cut short where the last four bytes are the Adler-32 so far", ZlibCutWhereItEndsInItsAdler() },
            { "wrong FCHECK", [good[0], (byte)(good[1] + 1), .. good[2..]] },
            { "a window over 32 KiB", WithHeader(0x88, 0x1C, RawDeflate(Sample), Sample) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenZlib))]
    public void BrokenZlibRaisesToCallerWithoutLogging(string what, byte[] data)
    {
        using var log = new LogCapture();

        var error = Record.Exception(() => ZlibHelper.DeCompressBytes(data));

        // The exception's type is left open, since the kinds of damage may raise different ones;
        // only silent acceptance fails.
        Assert.True(error != null, what + " was accepted");
        Assert.Empty(log.Messages);
    }

    // Made with: python3 -c "import zlib;open('payload.zlib','wb').write(zlib.compress(open('payload.txt','rb').read(),9))"
    [Fact]
    public void InflatesStreamMadeByPythonZlib()
    {
        Assert.Equal(Fixture("payload.txt"), ZlibHelper.DeCompressBytes(Fixture("payload.zlib")));
    }

    [Fact]
    public void PythonZlibInflatesOurStream()
    {
        using var folder = new TempFolder();
        var path = folder.File("ours.zlib");
        File.WriteAllBytes(path, ZlibHelper.CompressBytes(Sample)!);

        // Python prints the result as hex so that binary data never passes through the text of
        // standard output. Its digits are lower case and end with a newline, hence the trimming
        // and upper-casing before the comparison.
        var hex = External.Run("python3", "-c", "import sys,zlib;print(zlib.decompress(open(sys.argv[1],'rb').read()).hex())", path);

        Assert.Equal(Convert.ToHexString(Sample), hex.Trim().ToUpperInvariant());
    }

    // Made with: gzip -9 -n -c payload.txt > payload.txt.gz
    [Fact]
    public void GunzipsFileMadeByGzipCommand()
    {
        using var log = new LogCapture();

        Assert.Equal(Fixture("payload.txt"), ZlibHelper.Decompress(Fixture("payload.txt.gz")));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void GunzipsLargePayloadAcrossBlocks()
    {
        // The values repeat every 251 bytes, a prime, so blocks of a power-of-two size never line
        // up with the pattern: a block swapped or repeated shows up as a mismatch.
        var big = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7 % 251)).ToArray();

        Assert.Equal(big, ZlibHelper.Decompress(GzipOf(big)));
    }

    [Fact]
    public void GzipOfNonGzipBytesLogsInvalidDataWithLengthAndHex()
    {
        var data = new byte[] { 0x01, 0x02, 0xAB, 0xFF };
        // The expected message is taken from the platform at run time, so the test does not depend
        // on its wording. The read is needed because the constructor alone does not look at the
        // header.
        var expected = Record.Exception(() => new GZipStream(new MemoryStream(data), CompressionMode.Decompress).ReadByte());
        Assert.IsType<InvalidDataException>(expected);
        using var log = new LogCapture();

        Assert.Null(ZlibHelper.Decompress(data));

        // One failure gives two error entries in this order: the reason with the data's length,
        // then the data itself as hex.
        Assert.Equal(
            new[] { "解压缩失败: 数据损坏. " + expected.Message + "\n 压缩数据长度: 4", "压缩数据 (十六进制): 0102ABFF" },
            log.Errors);
    }

    [Fact]
    public void AZlibStreamNeedingAPresetDictionaryIsRefusedSayingSo()
    {
        var good = ZlibHelper.CompressBytes(Sample, 6)!;
        // 0x78 0xBB passes the header check with the preset-dictionary flag; four bytes of dictionary id follow.
        byte[] stream = [0x78, 0xBB, 0, 0, 0, 1, .. good[2..]];

        var error = Assert.Throws<InvalidDataException>(() => ZlibHelper.DeCompressBytes(stream));

        Assert.Contains("preset dictionary", error.Message);
    }

    [Theory]
    [InlineData(1000, 1000, true)]
    [InlineData(1001, 1000, false)]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(100_000, 99_999, false)] // past the first buffer's size
    public void ACappedInflateRefusesOneByteOverTheCap(int length, int cap, bool inflates)
    {
        var payload = Enumerable.Range(0, length).Select(i => (byte)(i % 13)).ToArray();
        var stream = ZlibHelper.CompressBytes(payload, 9)!;

        if (inflates)
        {
            Assert.Equal(payload, ZlibHelper.DeCompressBytes(stream, cap));
        }
        else
        {
            var error = Assert.Throws<InvalidDataException>(() => ZlibHelper.DeCompressBytes(stream, cap));
            Assert.Contains($"more than the {cap} bytes", error.Message);
        }
    }

    [Fact]
    public void ALargeRefusedGzipInputIsLoggedByItsHeadAndLengthAndCostsLittleMore()
    {
        var data = new byte[48 << 20];
        new Random(9).NextBytes(data.AsSpan(0, 1 << 20));
        using var log = new LogCapture();
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Null(ZlibHelper.Decompress(data));

        // The whole input as hex would be 192 MiB of text on its way to the log.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 8 << 20);
        Assert.Equal(2, log.Errors.Count);
        Assert.EndsWith("\n 压缩数据长度: " + data.Length, log.Errors[0]);
        Assert.Equal("压缩数据 (十六进制): " + Convert.ToHexString(data, 0, 64 * 1024) + "... (the first 65536 of " + data.Length + " bytes)", log.Errors[1]);
    }

    /// <summary>
    /// An empty array counts as damaged data, not as an empty result: it gives the same two
    /// entries, with length 0 and no hex digits.
    /// </summary>
    [Fact]
    public void GzipOfNoBytesLogsInvalidData()
    {
        using var log = new LogCapture();

        Assert.Null(ZlibHelper.Decompress([]));

        Assert.Equal(2, log.Errors.Count);
        Assert.StartsWith("解压缩失败: 数据损坏. ", log.Errors[0]);
        Assert.EndsWith("\n 压缩数据长度: 0", log.Errors[0]);
        Assert.Equal("压缩数据 (十六进制): ", log.Errors[1]);
    }

    /// <summary>
    /// Null takes another path than damaged data: one entry with its own prefix and no hex line.
    /// The length check makes sure that some detail follows the prefix.
    /// </summary>
    [Fact]
    public void GzipOfAbsentInputLogsUnknownError()
    {
        using var log = new LogCapture();

        Assert.Null(ZlibHelper.Decompress(null));

        var line = Assert.Single(log.Errors);
        Assert.StartsWith("解压缩期间发生未知错误: ", line);
        Assert.True(line.Length > "解压缩期间发生未知错误: ".Length);
    }

    /// <summary>
    /// Half of the member still inflates to some bytes; the result must be null, not that partial
    /// output.
    /// </summary>
    [Fact]
    public void CutShortGzipIsNotReportedAsSuccess()
    {
        var gz = GzipOf(Sample);
        using var log = new LogCapture();

        var result = ZlibHelper.Decompress(gz[..(gz.Length / 2)]);

        Assert.Null(result);
        Assert.NotEmpty(log.Errors);
    }

    public static TheoryData<string, byte[], byte[]?> GzipMembers()
    {
        var first = GzipOf(Sample);
        var second = GzipOf("second member"u8.ToArray());
        var named = WithNameAndComment(second);
        var big = new byte[300_000];
        new Random(7).NextBytes(big);
        var holdsItsLength = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 16, 0, 0, 0, 9, 9, 9, 9 };
        var many = Enumerable.Range(0, 40).Select(i => Sample[..(i * 97)]).ToArray();
        var x = Convert.FromHexString("1F8B0800000000000003AB00008316DC8C01000000"); // printf x | gzip -n
        var none = Convert.FromHexString("1F8B080000000000000303000000000000000000"); // printf '' | gzip -n
        var badCrc = (byte[])second.Clone();
        badCrc[^8] ^= 0x01;
        return new TheoryData<string, byte[], byte[]?>
        {
            { "a member, then an empty one, as the gzip command writes them", [.. x, .. none], "x"u8.ToArray() },
            { "an empty member between two others", [.. x, .. none, .. x], "xx"u8.ToArray() },
            { "a stray byte, then a member of the same length", [.. second, 0x42, .. GzipOf("Second member"u8.ToArray())], null },
            { "a member, then bytes that end in its length", [.. second, 1, 2, 3, 13, 0, 0, 0], null },
            { "a stored member cut short where the last four bytes are the length so far", StoredGzipCutWhereItEndsInItsLength(), null },
            { "a first member with a wrong CRC-32, then another", [.. badCrc, .. second], null },
            { "a member with a header CRC", WithHeaderCrc(second), "second member"u8.ToArray() },
            { "a member with reserved header flags", [.. second[..3], 0x20, .. second[4..]], null },
            { "no bytes at all", [], null },
            { "a large member over many reads, then a tiny one", [.. GzipOf(big), .. second], [.. big, .. "second member"u8] },
            { "two equal members", [.. second, .. second], [.. "second member"u8, .. "second member"u8] },
            { "a stored member whose payload holds its own length, then another", [.. GzipOf(holdsItsLength, CompressionLevel.NoCompression), .. second], [.. holdsItsLength, .. "second member"u8] },
            { "forty members, the first one empty", many.SelectMany(m => GzipOf(m)).ToArray(), many.SelectMany(m => m).ToArray() },
            { "a stray byte between two members", [.. first, 0x00, .. second], null },
            { "two members", [.. first, .. second], [.. Sample, .. "second member"u8] },
            { "member made by the gzip command, then one with name and comment", [.. Fixture("payload.txt.gz"), .. named], [.. Fixture("payload.txt"), .. "second member"u8] },
            { "second member cut in its trailer", [.. first, .. second[..^3]], null },
            { "second member cut in its deflate data", [.. first, .. second[..12]], null },
            { "bytes after the last member", [.. first, .. second, 0x00, 0x00], null },
            { "a member with an extra field", WithExtra(second, [0xAA, 0xBB, 2, 0, 1, 2]), "second member"u8.ToArray() },
            { "an extra field that runs past the data", [.. second[..3], 0x04, .. second[4..10], 0xFF, 0xFF, 1, 2, 3], null },
            { "an extra field whose length is cut short", [.. second[..3], 0x04, .. second[4..10], 0x05], null },
            { "a wrong header CRC", WrongHeaderCrc(second), null },
            { "a wrong header CRC in a later member", [.. second, .. WrongHeaderCrc(second)], null },
            { "a header CRC in a later member", [.. first, .. WithHeaderCrc(second)], [.. Sample, .. "second member"u8] },
            { "an unterminated file name", [.. second[..3], 0x08, .. second[4..10], .. "name.txt"u8], null },
        };
    }

    [Theory]
    [MemberData(nameof(GzipMembers))]
    public void GunzipsEveryWholeMemberAndRefusesPartialOnes(string what, byte[] data, byte[]? expected)
    {
        using var log = new LogCapture();

        var result = ZlibHelper.Decompress(data);

        Assert.True(expected == null ? result == null : expected.AsSpan().SequenceEqual(result), what);
        Assert.Equal(expected == null, log.Errors.Count > 0);
        if (expected == null)
        {
            // Refused as damaged data, not as a fault of the reader itself.
            Assert.StartsWith("解压缩失败: 数据损坏. ", log.Errors[0]);
        }
    }

    [Fact]
    public void FalseLengthInTheTrailerDoesNotSizeTheOutput()
    {
        byte[] data = [.. GzipOf("second member"u8.ToArray())[..^4], 0xFF, 0xFF, 0xFF, 0x7F];
        using var log = new LogCapture();
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Null(ZlibHelper.Decompress(data));

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.StartsWith("解压缩失败: 数据损坏. ", log.Errors[0]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("AB")]
    [InlineData("版本文件 VersionFile.bytes \u00e9\U0001F600")]
    public void StringFormsRoundTrip(string text)
    {
        var base64 = ZlibHelper.CompressString(text);

        Assert.NotNull(base64);
        // Two base64 characters cover 12 bits, here 78 9. That is enough: 789C is the only number
        // from 7890 to 789F that divides by 31.
        Assert.StartsWith("eJ", base64); // 78 9C: the deflater's default level
        Assert.Equal(text, ZlibHelper.DecompressString(base64));
    }

    [Fact]
    public void StringFormsRaiseForBadInput()
    {
        Assert.Throws<FormatException>(() => ZlibHelper.DecompressString("not base64!"));
        // These bytes are valid base64 but no zlib stream, so the failure comes from the inflating
        // step, after the decoding that the line above tests.
        Assert.ThrowsAny<Exception>(() => ZlibHelper.DecompressString(Convert.ToBase64String(new byte[] { 1, 2, 3 })));
        Assert.Throws<ArgumentNullException>(() => ZlibHelper.DecompressString(null!));
        Assert.Throws<ArgumentNullException>(() => ZlibHelper.CompressString(null!));
    }

    /// <summary>
    /// Despite the method's name the bytes are decoded as UTF-8 and not inflated: plain "AB" comes
    /// back as "AB", and real gzip data does not give its content.
    /// </summary>
    [Fact]
    public void GzipDataTextDoesNotDecompress()
    {
        Assert.Equal("AB", ZlibHelper.GetStringByGZIPData(Encoding.UTF8.GetBytes("AB")));
        Assert.NotEqual(Encoding.UTF8.GetString(Sample), ZlibHelper.GetStringByGZIPData(GzipOf(Sample)));
        Assert.Throws<ArgumentNullException>(() => ZlibHelper.GetStringByGZIPData(null!));
    }

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    private static byte[] GzipOf(byte[] data, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var output = new MemoryStream();
        // The inner block closes the gzip stream before the bytes are taken, because the last data
        // and the trailer are written on closing. ToArray still works on the closed MemoryStream.
        using (var gzip = new GZipStream(output, level))
        {
            gzip.Write(data);
        }

        return output.ToArray();
    }

    // The header fields that the platform writer never sets: a file name and a comment, each ended by a zero.
    private static byte[] WithNameAndComment(byte[] member)
    {
        var result = (byte[])member.Clone();
        // Byte 3 holds the header flags: 0x08 announces a file name and 0x10 a comment. The fields
        // follow the fixed 10 bytes in that order, so they are inserted there; the deflate data
        // and trailer stay as they were.
        result[3] |= 0x18;
        return [.. result[..10], .. "n.txt\0"u8, .. "c\0"u8, .. result[10..]];
    }

    // One stored block of 200 bytes whose bytes 96 to 99 hold 100, cut after its first 100 bytes.
    private static byte[] StoredGzipCutWhereItEndsInItsLength()
    {
        var payload = Sample[..200];
        BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(96), 100);
        byte[] member = [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3, 0x01, 200, 0, 0xFF - 200, 0xFF, .. payload, 0, 0, 0, 0, 200, 0, 0, 0];
        BinaryPrimitives.WriteUInt32LittleEndian(member.AsSpan(member.Length - 8), Crc32.HashToUInt32(payload));
        return member[..(15 + 100)];
    }

    // A stored zlib stream cut right after four bytes that hold the Adler-32 of everything up to them. Those four
    // bytes are found by search: the low half of the check fixes the third byte, the high half the fourth.
    private static byte[] ZlibCutWhereItEndsInItsAdler()
    {
        for (var kept = 1; kept < 100; kept++)
        {
            var (low, _) = AdlerHalves(Sample.AsSpan(0, kept));
            for (var x0 = 0; x0 < 256; x0++)
            {
                for (var x1 = 0; x1 < 256; x1++)
                {
                    var x2 = (low + x0 + x1) / 255;
                    if ((low + x0 + x1) % 255 != 0 || x2 > 255)
                    {
                        continue;
                    }

                    for (var x3 = 0; x3 < 256; x3++)
                    {
                        byte[] cut = [.. Sample[..kept], (byte)x0, (byte)x1, (byte)x2, (byte)x3];
                        var (a, b) = AdlerHalves(cut);
                        if (((b << 16) | a) == BinaryPrimitives.ReadUInt32BigEndian(cut.AsSpan(kept)))
                        {
                            byte[] payload = [.. cut, .. Sample[..50]];
                            byte[] stream = [0x78, 0x01, 0x01, (byte)payload.Length, 0, (byte)~payload.Length, 0xFF, .. payload];
                            return stream[..(7 + cut.Length)];
                        }
                    }
                }
            }
        }

        throw new InvalidOperationException("no such cut");
    }

    private static (uint Low, uint High) AdlerHalves(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        foreach (var value in data)
        {
            a = (a + value) % 65521;
            b = (b + a) % 65521;
        }

        return (a, b);
    }

    private static byte[] WithExtra(byte[] member, byte[] extra)
    {
        var header = member[..10];
        header[3] |= 0x04;
        return [.. header, (byte)extra.Length, (byte)(extra.Length >> 8), .. extra, .. member[10..]];
    }

    private static byte[] WrongHeaderCrc(byte[] member)
    {
        var spoilt = WithHeaderCrc(member);
        spoilt[10] ^= 0x01;
        return spoilt;
    }

    private static byte[] RawDeflate(byte[] data)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal))
        {
            deflate.Write(data);
        }

        return output.ToArray();
    }

    // A zlib stream with the given header bytes around raw deflate data of `payload`.
    private static byte[] WithHeader(byte cmf, byte flg, byte[] deflate, byte[] payload)
    {
        var (a, b) = AdlerHalves(payload);
        var check = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(check, (b << 16) | a);
        return [cmf, flg, .. deflate, .. check];
    }

    private static byte[] WithHeaderCrc(byte[] member)
    {
        var header = member[..10];
        header[3] |= 0x02;
        var crc = (ushort)Crc32.HashToUInt32(header);
        return [.. header, (byte)crc, (byte)(crc >> 8), .. member[10..]];
    }

    /// <summary>
    /// Joins 3,000 random bytes, which hardly compress, with 7,000 bytes of a repeating
    /// 18-character text, which compress well, so one sample exercises both. The fixed seed keeps
    /// it the same on each run.
    /// </summary>
    private static byte[] MakeSample()
    {
        var random = new Random(1234);
        var bytes = new byte[10_000];
        random.NextBytes(bytes.AsSpan(0, 3000));
        for (var i = 3000; i < bytes.Length; i++)
        {
            bytes[i] = (byte)"VersionFile.bytes "[i % 18];
        }

        return bytes;
    }
}
