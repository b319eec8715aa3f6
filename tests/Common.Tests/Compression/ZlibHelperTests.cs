/*
 * Checks ZlibHelper's zlib, gzip and string methods against the platform's streams, Python's zlib
 * and files made by the gzip command. The two binary forms fail in different ways, and the tests
 * hold them to it: DeCompressBytes raises to its caller and logs nothing, while Decompress returns
 * null and writes to the error log. LogCapture is therefore opened before the call under test, so
 * that both the result and the log can be checked. Most cases share the bytes in Sample, and the
 * private helpers build gzip members, some with header fields that the platform writer leaves out.
 */
using System.IO.Compression;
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

    /// <summary>
    /// The levels run from -1 to 9, so these two lie just outside each end. The refusal comes back
    /// as null, not as an exception.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(-2)]
    public void LevelTheDeflaterRefusesGivesAbsent(int level)
    {
        Assert.Null(ZlibHelper.CompressBytes(Sample, level));
    }

    [Fact]
    public void AbsentInputGivesAbsent()
    {
        Assert.Null(ZlibHelper.CompressBytes(null));
        Assert.Null(ZlibHelper.DeCompressBytes(null));
    }

    /// <summary>
    /// Each case breaks the stream in another place: no header, a foreign header (1F 8B is 8075,
    /// which leaves 15 when divided by 31), half the data, half of the four-byte check, a wrong
    /// check, and a byte too many.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenZlib()
    {
        var good = ZlibHelper.CompressBytes(Sample, 6)!;
        var badCheck = (byte[])good.Clone();
        // The last byte is the low byte of the Adler-32. XOR with a value other than zero is
        // certain to change it, whatever the checksum is.
        badCheck[^1] ^= 0x55;
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "gzip data", GzipOf(Sample) },
            { "cut short", good[..(good.Length / 2)] },
            { "cut before the check", good[..^2] },
            { "wrong Adler-32", badCheck },
            { "bytes after the end", [.. good, 0x00] },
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

    /// <summary>
    /// Each case holds a name, the input and the expected output, where null means the whole input
    /// must be refused, even if its first member is sound. A gzip file may hold several members in
    /// a row, and their outputs are joined.
    /// </summary>
    public static TheoryData<string, byte[], byte[]?> GzipMembers()
    {
        var first = GzipOf(Sample);
        var second = GzipOf("second member"u8.ToArray());
        var named = WithNameAndComment(second);
        var big = new byte[300_000];
        // Random bytes hardly compress, so the member stays near 300,000 bytes and cannot be taken
        // in by one small read. The fixed seed gives the same data on each run.
        new Random(7).NextBytes(big);
        // Bytes 8 to 11 are 16 in little-endian form, the payload's own length, just as a gzip
        // trailer ends. Stored uncompressed they appear as they are, so code that looks for a
        // member's end by its length would stop inside the payload.
        var holdsItsLength = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 16, 0, 0, 0, 9, 9, 9, 9 };
        // Slices of 0, 97, 194 and so on up to 39 * 97 = 3783 bytes, all within Sample's 10,000.
        var many = Enumerable.Range(0, 40).Select(i => Sample[..(i * 97)]).ToArray();
        // In the cut cases, dropping 3 bytes damages the length field at the end of the 8-byte
        // trailer, and keeping 12 leaves the 10-byte header with two bytes of deflate data.
        return new TheoryData<string, byte[], byte[]?>
        {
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
        };
    }

    [Theory]
    [MemberData(nameof(GzipMembers))]
    public void GunzipsEveryWholeMemberAndRefusesPartialOnes(string what, byte[] data, byte[]? expected)
    {
        using var log = new LogCapture();

        var result = ZlibHelper.Decompress(data);

        // As a span a null result reads as empty, so it cannot match here: the expected arrays all
        // hold bytes.
        Assert.True(expected == null ? result == null : expected.AsSpan().SequenceEqual(result), what);
        // Errors are logged exactly when the input is refused, so a sound input must also leave
        // the error log empty.
        Assert.Equal(expected == null, log.Errors.Count > 0);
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
