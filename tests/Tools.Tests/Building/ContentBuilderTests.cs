using System.Security.Cryptography;
using System.Text;
using Corvel.Tools.Building;
using Corvel.Tools.Tables;

namespace Corvel.Tools.Tests.Building;

public sealed class ContentBuilderTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public ContentBuilderTests()
    {
        _temp.Write("content/game/download/hotfix.assetbundle", "code");
        _temp.Write("content/über/猫 1.png", "cat");
        _temp.Write("content/b.txt", "bee");
        // b.txt and B.txt are two files only on a case-sensitive file system, which the expected
        // record list depends on.
        _temp.Write("content/B.txt", "Bee");
        _temp.Write("content/.hidden", "");
        // Only the table name at the root of the content folder is left out of the records. The
        // same name in a subfolder is an ordinary file and gets one.
        _temp.Write("content/VersionFile.bytes", "an older table, not a record");
        _temp.Write("content/sub/VersionFile.bytes", "an ordinary file");
        // The manifest lies beside the content folder, not in it, and so does not become a record
        // itself.
        _temp.Write("first.txt", "# what the launcher fetches at start\ngame/**\n**/*.png\n");
    }

    private string Content => _temp.File("content");

    private string Out => _temp.File("out");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void ServerLayoutHoldsEveryFileAndATableOfThemInOrdinalOrder()
    {
        var result = ContentBuilder.Build(new BuildOptions(Content, "1.0.3", ContentLayout.Server, Out, _temp.File("first.txt")));

        var target = Path.Combine(Out, "1.0.3", "Android");
        Assert.Equal(target, result.TargetFolder);
        var table = VersionTableCodec.Read(File.ReadAllBytes(Path.Combine(target, "VersionFile.bytes")));
        Assert.Equal("1.0.3", table.Version);
        Assert.Equal(
            [".hidden", "B.txt", "b.txt", "game/download/hotfix.assetbundle", "sub/VersionFile.bytes", "über/猫 1.png"],
            table.Records.Select(r => r.Name));
        Assert.Equal(result.Records, table.Records);

        var cat = table.Records.Single(r => r.Name == "über/猫 1.png");
        Assert.Equal(Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes("cat"))), cat.Md5);
        Assert.Equal(3UL, cat.Size);
        Assert.Equal(
            ["game/download/hotfix.assetbundle", "über/猫 1.png"],
            table.Records.Where(r => r.IsFirstData).Select(r => r.Name));
        Assert.All(table.Records, r => Assert.False(r.IsEncrypt));

        foreach (var record in table.Records)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(Content, record.Name)), File.ReadAllBytes(Path.Combine(target, record.Name)));
        }
        Assert.Equal(
            ["1.0.3"],
            Directory.EnumerateFileSystemEntries(Out).Select(Path.GetFileName)); // no temporary folder is left
    }

    [Fact]
    public void PackagedLayoutAndInPlaceRebuildWriteTheSameTable()
    {
        var packaged = ContentBuilder.Build(new BuildOptions(Content, "7", ContentLayout.Packaged, Out));
        Assert.Equal(Path.Combine(Out, "AssetBundles"), packaged.TargetFolder);
        // Read now, because the rebuild below writes to this same path.
        var packagedTable = File.ReadAllBytes(packaged.TablePath);
        // Without a manifest no file is marked as first data.
        Assert.All(VersionTableCodec.Read(packagedTable).Records, r => Assert.False(r.IsFirstData));

        // Building the packaged folder into itself only rewrites its table; the old table is not a record.
        var again = ContentBuilder.Build(new BuildOptions(packaged.TargetFolder, "7", ContentLayout.Packaged, Out));
        // Equal bytes show that the table already in the folder was neither listed nor hashed. As
        // a record it would have added an entry.
        Assert.Equal(packagedTable, File.ReadAllBytes(again.TablePath));
        Assert.DoesNotContain(Directory.EnumerateFiles(packaged.TargetFolder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSameFolderGivesTheSameTableBytes()
    {
        // The two layouts write to different folders, out/1/Android and out/AssetBundles, so both
        // builds fit under one output root. Neither the layout nor the target path may leak into
        // the table.
        var first = ContentBuilder.Build(new BuildOptions(Content, "1", ContentLayout.Server, Out));
        var second = ContentBuilder.Build(new BuildOptions(Content, "1", ContentLayout.Packaged, Out));

        Assert.Equal(File.ReadAllBytes(first.TablePath), File.ReadAllBytes(second.TablePath));
    }

    /// <summary>
    /// The first column is a label that the test's switch looks up. Rows about the version have no
    /// case there and rely on the second column alone.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // case, version, the text the error must name
        { "missing folder", "1", "does not exist" },
        { "empty version", "", "empty" },
        { "padded version", " 1 ", "white space" },
        { "version leaving the root", "..", "\"..\"" },
        { "version with a slash", "1/2", "\"/\"" },
        { "version naming its own folder", ".", "\".\"" },
        // the launcher puts the version into the URL unescaped: these would cut, query or change the path
        { "version with a fragment mark", "1.0#b", "\"#\"" },
        { "version with a query mark", "1.0?x", "\"?\"" },
        { "version with a space", "1.0 b", "U+0020" },
        { "version with an escape", "1.0%41", "\"%\"" },
        { "version with a backslash", "1\\2", "\"\\\"" },
        { "version with a non-ASCII letter", "1.0é", "\"é\"" },
        { "missing manifest", "1", "manifest" },
        { "bad manifest line", "1", "line 2" },
        { "backslash in a file name", "1", "backslash" },
        { "existing target", "1", "already exists" },
        { "output inside the content folder", "1", "inside the content folder" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusalsNameTheFaultAndWriteNothing(string situation, string version, string expected)
    {
        var folder = Content;
        var outDir = Out;
        string? manifest = null;
        switch (situation)
        {
            case "missing folder":
                folder = _temp.File("nowhere");
                break;
            case "missing manifest":
                manifest = _temp.File("no-manifest.txt");
                break;
            case "bad manifest line":
                manifest = _temp.Write("bad.txt", "game/**\n/rooted/*\n");
                break;
            case "backslash in a file name":
                if (Path.DirectorySeparatorChar == '\\')
                {
                    return; // such a name cannot exist on this file system
                }
                _temp.Write("content/dir\\evil.bin", "x");
                break;
            case "existing target":
                Directory.CreateDirectory(Path.Combine(Out, "1", "Android"));
                break;
            case "output inside the content folder":
                outDir = Path.Combine(Content, "out");
                break;
        }
        var before = _temp.Snapshot();

        var error = Assert.Throws<ContentToolException>(
            () => ContentBuilder.Build(new BuildOptions(folder, version, ContentLayout.Server, outDir, manifest)));

        Assert.Contains(expected, error.Message);
        Assert.Equal(before, _temp.Snapshot());
    }

    [Fact]
    public void AFileThatFailsMidwayLeavesNoPartialOutput()
    {
        // A dangling link is listed as a file but cannot be opened; it sorts last, so the others are copied first.
        Directory.CreateDirectory(Path.Combine(Content, "zz"));
        File.CreateSymbolicLink(Path.Combine(Content, "zz", "gone.bin"), _temp.File("missing-target"));
        var before = _temp.Snapshot();

        var error = Assert.Throws<ContentToolException>(
            () => ContentBuilder.Build(new BuildOptions(Content, "1", ContentLayout.Server, Out)));

        Assert.Contains("gone.bin", error.Message);
        Assert.Equal(before, _temp.Snapshot());
    }
}
