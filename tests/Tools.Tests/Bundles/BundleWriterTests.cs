/*
 * Checks that BundleWriter produces a zip archive with repeatable bytes, keeps entries in the
 * order they were added and refuses unusable names. Sample builds the archive that the first two
 * tests share, and Read unpacks one entry. The refusal tests call the writer directly, since bad
 * input is rejected when it is added, before any archive is made.
 */
using System.IO.Compression;
using System.Text;
using Corvel.Tools.Building;
using Corvel.Tools.Bundles;

namespace Corvel.Tools.Tests.Bundles;

public class BundleWriterTests
{
    private const string Template = """{ "name": "Entry", "components": [] }""";

    [Fact]
    public void SameInputGivesSameBytes()
    {
        // Each call builds a writer of its own, so the current time or other state of a run would
        // show up as a difference.
        Assert.Equal(Sample().ToArray(), Sample().ToArray());
    }

    [Fact]
    public void EntriesRoundTripInTheOrderGivenWithTheFixedTime()
    {
        using var zip = new ZipArchive(new MemoryStream(Sample().ToArray()), ZipArchiveMode.Read);

        // This order is not sorted, which proves that the writer keeps the order of the calls.
        Assert.Equal(["Hotfix.dll.bytes", "über/猫.bin", "Entry", "empty"], zip.Entries.Select(e => e.FullName));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, Read(zip.GetEntry("Hotfix.dll.bytes")!));
        Assert.Equal(Encoding.UTF8.GetBytes(Template), Read(zip.GetEntry("Entry")!)); // no byte-order mark
        Assert.Empty(Read(zip.GetEntry("empty")!));
        // A zip entry stores a date and time without a zone, so only the clock values are compared
        // and the offset is left out.
        Assert.All(zip.Entries, e => Assert.Equal(BundleWriter.EntryTime.DateTime, e.LastWriteTime.DateTime));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/abs")]
    [InlineData("../up")]
    [InlineData("a/../../up")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("./a")]
    [InlineData("dir/")]
    [InlineData("C:x")]
    public void RefusesNamesThatLeaveTheRoot(string name)
    {
        Assert.Throws<ContentToolException>(() => new BundleWriter().Add(name, [1]));
    }

    [Fact]
    public void RefusesRepeatedNamesAndTemplatesThatAreNotJson()
    {
        var writer = new BundleWriter();
        writer.Add("a", [1]);

        Assert.Throws<ContentToolException>(() => writer.Add("a", [2]));
        Assert.Throws<ContentToolException>(() => writer.AddTemplate("t", "{ not json"));
        // The refused calls must leave no trace: only the first "a" is still listed.
        Assert.Equal(["a"], writer.Names);
    }

    private static BundleWriter Sample()
    {
        var writer = new BundleWriter();
        writer.Add("Hotfix.dll.bytes", [0, 1, 2, 255]);
        // Five thousand bytes repeating 0 to 6 give an entry that really can be compressed, next
        // to the tiny and empty ones.
        writer.Add("über/猫.bin", Enumerable.Range(0, 5000).Select(i => (byte)(i % 7)).ToArray());
        writer.AddTemplate("Entry", Template);
        writer.Add("empty", []);
        return writer;
    }

    private static byte[] Read(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
