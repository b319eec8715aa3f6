using System.IO.Compression;
using Corvel.Tools.Tables;

namespace Corvel.Tools.Tests.Tables;

public class VersionTableCodecTests
{
    // Count 2, version "1.0", one record: name "a", digest "x", size 5, first package, not encrypted.
    private static readonly byte[] WorkedExample =
    [
        0x02, 0x00, 0x00, 0x00,
        0x03, 0x00, 0x31, 0x2E, 0x30,
        0x01, 0x00, 0x61,
        0x01, 0x00, 0x78,
        0x05, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        0x01,
        0x00,
    ];

    [Fact]
    public void WritesTheWorkedExampleByteForByte()
    {
        var inflated = VersionTableCodec.WriteInflated("1.0", [new VersionRecord("a", "x", 5, IsFirstData: true)]);

        Assert.Equal(WorkedExample, inflated);
        // The 9 bytes taken off are the count (4) and the version with its length prefix (2 + 3),
        // so 16 = 14 + 1 + 1.
        Assert.Equal(16, inflated.Length - 9); // the record alone: 14 + a + m bytes
        // Compared after inflating, because compressed bytes may differ between compression levels
        // and zlib builds.
        Assert.Equal(WorkedExample, Inflate(VersionTableCodec.Write("1.0", [new VersionRecord("a", "x", 5, true)])));
    }

    [Fact]
    public void ReadsTheWorkedExample()
    {
        var table = VersionTableCodec.Read(Deflate(WorkedExample));

        Assert.Equal("1.0", table.Version);
        Assert.Equal([new VersionRecord("a", "x", 5, true, false)], table.Records);
    }

    [Fact]
    public void RoundTripsNonAsciiNamesEmptyStringsAndExtremeSizes()
    {
        VersionRecord[] records =
        [
            new("über/猫.png", "D41D8CD98F00B204E9800998ECF8427E", ulong.MaxValue, false, true),
            new("name with trailing space ", "", 0, true, true),
        ];

        var table = VersionTableCodec.Read(VersionTableCodec.Write(" 1.2.0\n", records));

        Assert.Equal(" 1.2.0\n", table.Version); // stored as given; trimming is the launcher's business
        Assert.Equal(records, table.Records);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void CountBelowOneGivesNoVersionAndNoRecords(int count)
    {
        // Four bytes are the whole input: with a count below one the reader must stop before
        // looking for a version string.
        var table = VersionTableCodec.ReadInflated(BitConverter.GetBytes(count));

        Assert.Null(table.Version);
        Assert.Empty(table.Records);
    }

    [Fact]
    public void CountOneGivesTheVersionOnly()
    {
        // The stored count is the number of records plus one for the version, so an empty list is
        // written as 1.
        var table = VersionTableCodec.Read(VersionTableCodec.Write("7", []));

        Assert.Equal("7", table.Version);
        Assert.Empty(table.Records);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(255, false)]
    public void OnlyFlagByteOneReadsTrue(byte flag, bool expected)
    {
        // Cloned because the array is shared by the tests; the last two bytes are IsFirstData,
        // then IsEncrypt.
        var data = (byte[])WorkedExample.Clone();
        data[^2] = flag;
        data[^1] = flag;

        var record = Assert.Single(VersionTableCodec.ReadInflated(data).Records);

        Assert.Equal(expected, record.IsFirstData);
        Assert.Equal(expected, record.IsEncrypt);
    }

    [Fact]
    public void EveryTruncationFailsAndBytesAfterTheLastRecordAreIgnored()
    {
        for (var length = 0; length < WorkedExample.Length; length++)
        {
            // Lengths 0 to 3 cut the count, 4 to 8 the version, and 9 to 24 the record.
            var cut = WorkedExample[..length];
            Assert.Throws<InvalidDataException>(() => VersionTableCodec.ReadInflated(cut));
        }

        var longer = WorkedExample.Concat(new byte[] { 9, 9, 9 }).ToArray();
        Assert.Single(VersionTableCodec.ReadInflated(longer).Records);
    }

    [Fact]
    public void ACountBeyondTheDataFailsInsteadOfGivingAPartialTable()
    {
        var data = (byte[])WorkedExample.Clone();
        // A count of 3 promises two records but the data holds one; the message numbers records
        // from 1, hence "record 2".
        data[0] = 3;

        var error = Assert.Throws<InvalidDataException>(() => VersionTableCodec.ReadInflated(data));
        Assert.Contains("record 2", error.Message);
    }

    [Fact]
    public void DuplicateNamesAreKeptAsTheyStand()
    {
        var table = VersionTableCodec.Read(VersionTableCodec.Write("1", [new("a", "1", 1, false), new("a", "2", 2, true)]));

        Assert.Equal(["1", "2"], table.Records.Select(r => r.Md5));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    public void DataThatIsNotZlibFails(byte[] file)
    {
        Assert.Throws<InvalidDataException>(() => VersionTableCodec.Read(file));
    }

    public static TheoryData<string, byte[], string> DamagedStreams()
    {
        var good = VersionTableCodec.Write("1", [new("a", "x", 5, true)]);
        // The same header with the preset-dictionary flag: 0x78 0xBB passes the header check.
        byte[] dictionary = [0x78, 0xBB, .. new byte[4], .. good[2..]];
        return new TheoryData<string, byte[], string>
        {
            { "cut short", good[..^5], "cut short" },
            { "trailing bytes", [.. good, 0], "bytes after its end" },
            { "preset dictionary", dictionary, "preset dictionary" },
            { "the writable JSON table", "{\n  \"a\": {}\n}"u8.ToArray(), "not a packed version table" },
            { "inflates past the cap", Deflate(new byte[VersionTableCodec.MaxInflatedBytes + 1]), "more than the 67108864 bytes" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedStreams))]
    public void AStreamTheClientRefusesIsRefusedSayingWhatItIs(string what, byte[] file, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => VersionTableCodec.Read(file));

        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), what + ": " + error.Message);
    }

    [Fact]
    public void RefusesStringsBeyondTheirLengthFieldAndAbsentStrings()
    {
        var fits = new string('x', VersionTableCodec.MaxStringBytes);
        // Has about half as many characters as the limit but exceeds it in bytes, so a check on
        // string.Length would wrongly let it through.
        var tooLong = new string('é', VersionTableCodec.MaxStringBytes / 2 + 1); // two bytes each in UTF-8

        Assert.Single(VersionTableCodec.Read(VersionTableCodec.Write("1", [new(fits, "", 0, false)])).Records);
        Assert.Throws<ArgumentException>(() => VersionTableCodec.Write("1", [new(tooLong, "", 0, false)]));
        // Assert.Throws matches the exact type, so a derived ArgumentNullException would fail
        // here.
        Assert.Throws<ArgumentException>(() => VersionTableCodec.Write("1", [new("a", null!, 0, false)]));
    }

    internal static byte[] Inflate(byte[] data)
    {
        using var zlib = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        zlib.CopyTo(output);
        return output.ToArray();
    }

    internal static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        // Disposing the compressor writes the final block and checksum, so this scope must close
        // before the output is copied.
        using (var zlib = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            zlib.Write(data);
        }
        return output.ToArray();
    }
}
