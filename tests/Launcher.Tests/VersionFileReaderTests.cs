/*
 * Pins down how LoadUtil.LoadVersionFile reads the zlib-packed binary version table. TableWriter
 * builds the input from the layout on its own, so an error in the reader cannot hide behind a
 * matching writer. The reader returns a map keyed by bundle name, in file order, and hands back
 * the version through a ref argument. Several tests therefore also check that this argument keeps
 * its old value when there is no version to give or the read fails.
 */
using Corvel.Launcher.Tests.Support;

namespace Corvel.Launcher.Tests;

public class VersionFileReaderTests
{
    /// <summary>
    /// Little-endian, in order: the count 2 (one record plus one), the version as a two-byte length
    /// 3 and "1.0", the name "a", the digest "x", an eight-byte size of 5, the first-data flag and
    /// the encrypt flag.
    /// </summary>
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
    public void Worked_example_reads_byte_for_byte()
    {
        var raw = TableWriter.Raw("1.0", TableWriter.Record("a", "x", 5, first: true));
        Assert.Equal(WorkedExample, raw);
        // One record here takes 16 bytes: 3 for the name, 3 for the digest, 8 for the size and 2
        // flags. The rest is the count (4), the version's length (2) and its text (3).
        Assert.Equal(16, raw.Length - 4 - 2 - 3);

        string? version = null;
        var map = LoadUtil.LoadVersionFile(TableWriter.Deflate(WorkedExample), ref version);

        Assert.Equal("1.0", version);
        var record = Assert.Single(map).Value;
        Assert.Equal(("a", "x", 5UL, true, false), (record.AssetBundleName, record.MD5, record.Size, record.IsFirstData, record.IsEncrypt));
        Assert.Equal("a", Assert.Single(map.Keys));
    }

    /// <summary>
    /// The version bytes do follow the count here, yet they must not be read: a count below one
    /// ends the read with the caller's version untouched.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(0, "kept")]
    [InlineData(-1, null)]
    [InlineData(int.MinValue, "kept")]
    public void Count_below_one_gives_an_empty_map_and_leaves_the_version(int count, string? before)
    {
        var raw = BitConverter.GetBytes(count).Concat(new byte[] { 3, 0, 0x31, 0x2E, 0x30 }).ToArray();
        var version = before;

        var map = LoadUtil.LoadVersionFile(TableWriter.Deflate(raw), ref version);

        Assert.Empty(map);
        Assert.Equal(before, version);
    }

    /// <summary>
    /// The count includes one for the version, so 1 means no records.
    /// </summary>
    [Fact]
    public void Count_one_gives_the_version_and_no_records()
    {
        string? version = null;
        var map = LoadUtil.LoadVersionFile(TableWriter.Table("3.1"), ref version);
        Assert.Empty(map);
        Assert.Equal("3.1", version);
    }

    /// <summary>
    /// The second "a" replaces the value under the existing key, which keeps its position ahead of
    /// "b".
    /// </summary>
    [Fact]
    public void Duplicate_name_keeps_its_first_place_and_the_last_record()
    {
        var table = TableWriter.Table("1",
            TableWriter.Record("a", "first"),
            TableWriter.Record("b", "b1"),
            TableWriter.Record("a", "second"),
            TableWriter.Record("c", "c1"));
        string? version = null;

        var map = LoadUtil.LoadVersionFile(table, ref version);

        Assert.Equal(["a", "b", "c"], map.Keys);
        Assert.Equal("second", map["a"].MD5);
    }

    /// <summary>
    /// Names and digests keep their spaces, so a lookup must use "name " with the space.
    /// </summary>
    [Fact]
    public void Only_the_version_is_trimmed()
    {
        var table = TableWriter.Table(" 1.2.0\n", TableWriter.Record("name ", " digest "));
        string? version = null;

        var map = LoadUtil.LoadVersionFile(table, ref version);

        Assert.Equal("1.2.0", version);
        Assert.Equal(" digest ", map["name "].MD5);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(255, false)]
    public void Only_a_flag_byte_of_one_reads_true(byte flag, bool expected)
    {
        // Cloned because the example array is shared by the other tests. The last two bytes are
        // IsFirstData and IsEncrypt.
        var raw = (byte[])WorkedExample.Clone();
        raw[^2] = flag;
        raw[^1] = flag;
        string? version = null;

        var record = LoadUtil.LoadVersionFile(TableWriter.Deflate(raw), ref version)["a"];

        Assert.Equal((expected, expected), (record.IsFirstData, record.IsEncrypt));
    }

    [Fact]
    public void Bytes_after_the_last_record_are_ignored()
    {
        var raw = WorkedExample.Concat(new byte[] { 9, 9, 9 }).ToArray();
        string? version = null;
        Assert.Single(LoadUtil.LoadVersionFile(TableWriter.Deflate(raw), ref version));
    }

    public static TheoryData<string, byte[]> Truncated()
    {
        var data = new TheoryData<string, byte[]>();
        // 43 bytes: count 4, version 5, record "a" 16, record "bb" 18. The slices below are
        // written as sums of these parts, so changing a text here moves the cuts.
        var full = TableWriter.Raw("1.0", TableWriter.Record("a", "x", 5), TableWriter.Record("bb", "yy", 7));
        data.Add("count alone, cut short", full[..2]);
        data.Add("version length runs past the end", full[..7]);
        data.Add("count announces more records", full[..(4 + 5 + 16)]);
        // The name "bb" takes 4 of the 5 extra bytes, which leaves one byte of the digest's
        // length.
        data.Add("digest cut", full[..(4 + 5 + 16 + 5)]);
        data.Add("size cut", full[..(4 + 5 + 16 + 10)]);
        data.Add("last flag missing", full[..^1]);
        var huge = (byte[])full.Clone();
        // Only the count changes; the read must end in the same truncation error when the data
        // runs out.
        BitConverter.GetBytes(int.MaxValue).CopyTo(huge, 0);
        data.Add("count far beyond the data", huge);
        return data;
    }

    /// <summary>
    /// Most cuts come after a complete version text, and the argument still keeps "before": the
    /// version is handed over only once all records have been read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Truncated))]
    public void Truncated_table_fails_and_leaves_the_version(string why, byte[] raw)
    {
        var version = "before";

        var error = Assert.Throws<InvalidDataException>(() => LoadUtil.LoadVersionFile(TableWriter.Deflate(raw), ref version));

        Assert.Contains("truncated", error.Message);
        Assert.Equal("before", version);
        // The label only tells the cases apart in the test results; this line makes use of the
        // parameter.
        Assert.NotNull(why);
    }

    [Fact]
    public void Data_that_is_not_zlib_reaches_the_caller()
    {
        string? version = null;
        // Any exception type will do, since the failure comes from inflating and not from the
        // table checks.
        Assert.ThrowsAny<Exception>(() => LoadUtil.LoadVersionFile([1, 2, 3, 4, 5], ref version));
        Assert.Null(version);
    }
}
