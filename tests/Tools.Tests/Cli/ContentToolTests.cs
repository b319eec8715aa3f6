using Corvel.Engine.Logging;
using Corvel.Tools.Cli;
using Corvel.Tools.Tables;

namespace Corvel.Tools.Tests.Cli;

public sealed class ContentToolTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Help wins over missing arguments: "build --help" exits with 0 although "build" alone exits
    /// with 2.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "frobnicate" }, 2)]
    [InlineData(new[] { "build" }, 2)]
    [InlineData(new[] { "build", "x" }, 2)] // no --version
    [InlineData(new[] { "build", "x", "--version" }, 2)]
    [InlineData(new[] { "build", "x", "--version", "1", "--layout", "flat" }, 2)]
    [InlineData(new[] { "build", "x", "--version", "1", "--version", "2" }, 2)]
    [InlineData(new[] { "build", "x", "--version", "1", "--colour", "red" }, 2)]
    [InlineData(new[] { "pack" }, 2)]
    [InlineData(new[] { "pack", "out.assetbundle" }, 2)]
    [InlineData(new[] { "pack", "out.assetbundle", "noequals" }, 2)]
    [InlineData(new[] { "pack", "out.assetbundle", "--template" }, 2)]
    [InlineData(new[] { "show" }, 2)]
    [InlineData(new[] { "show", "a", "b" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "build", "--help" }, 0)]
    public void UsageErrorsExitWithTwoAndHelpWithZero(string[] args, int expected)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(expected, code);
        if (expected == 0)
        {
            Assert.Contains("build <folder> --version V", output);
            Assert.Empty(error);
        }
        else
        {
            // A call with no arguments prints the usage text itself as the error. The other faults
            // start with "error: ".
            Assert.StartsWith(args.Length == 0 ? "Usage:" : "error: ", error);
        }
    }

    [Fact]
    public void BuildThenShowPrintsTheVersionAndEachRecord()
    {
        _temp.Write("c/a b.txt", "hi");
        _temp.Write("c/game/x.bin", "");
        _temp.Write("first.txt", "game/**\nnothing/*\nnone\u001b[2J/*\n");

        var (code, _, error) = Run(["build", _temp.File("c"), "--version", "3.1", "--first", _temp.File("first.txt"),
            "--layout", "packaged", "--out", _temp.File("out")]);
        Assert.Equal(0, code);
        Assert.Contains("line 2: \"nothing/*\" matches no file", error);
        // The file's own text reaches the terminal with its controls escaped.
        Assert.Contains("line 3: \"none\\u001b[2J/*\" matches no file", error);
        Assert.DoesNotContain('\u001b', error);

        var (showCode, output, _) = Run(["show", _temp.File("out/AssetBundles/VersionFile.bytes")]);
        Assert.Equal(0, showCode);
        Assert.Equal(
            [
                "version: 3.1",
                "records: 2",
                "\"a b.txt\"  49F68A5C8493EC2C0BF489821C21FC3B  2  -",
                "game/x.bin  D41D8CD98F00B204E9800998ECF8427E  0  first",
            ],
            output.TrimEnd().Split(Environment.NewLine));
    }

    [Fact]
    public void ShowQuotesWhatWouldOtherwiseBeInvisible()
    {
        var path = _temp.File("t.bytes");
        File.WriteAllBytes(path, VersionTableCodec.Write(" 1.2.0\n", [new("x ", "", 1, true, true)]));

        var (code, output, _) = Run(["show", path]);

        Assert.Equal(0, code);
        Assert.Equal(["version: \" 1.2.0\\n\"", "records: 1", "\"x \"  \"\"  1  first,encrypt"], output.TrimEnd().Split(Environment.NewLine));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a packed version table")]
    [InlineData(new byte[] { 0x7B, 0x0A, 0x7D }, "not a packed version table")] // "{\n}": the writable area's JSON table
    [InlineData(new byte[] { 0x78, 0x9C, 0x63, 0x62, 0x60, 0x60, 0x00, 0x00, 0x00, 0x0C, 0x00, 0x03 }, "ends inside")] // count 2, then nothing
    public void ShowOfAnUnreadableTableExitsWithOne(byte[] file, string expected)
    {
        var path = _temp.File("bad.bytes");
        File.WriteAllBytes(path, file);

        var (code, output, error) = Run(["show", path]);

        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.Contains(expected, error);
        Assert.Equal(1, Run(["show", _temp.File("missing.bytes")]).Code);
    }

    [Theory]
    [InlineData("x/a.bin.temp", "\".temp\"")] // beside x/a.bin, the file the launcher downloads it through
    [InlineData("x/a.bin.TEMP", "\".temp\"")]
    [InlineData("x/a.bin.temp/inner", "through a file of this folder's name")]
    [InlineData("preferences.json", "launcher's own files")]
    [InlineData("Preferences.JSON", "launcher's own files")]
    [InlineData("preferences.json.tmp", "launcher's own files")]
    [InlineData("versionfile.bytes", "launcher's own files")]
    [InlineData("VersionFile.bytes.writing", "launcher's own files")]
    [InlineData("launcher.lock", "launcher's own files")]
    [InlineData("preferences.json/inner", "launcher's own files")]
    [InlineData("Reporter/log.txt", "log folder")]
    [InlineData("AssetVersion", "launcher's own preference keys")]
    [InlineData("Reporter_show", "launcher's own preference keys")]
    [InlineData("x/...", "dots or spaces")]
    [InlineData("x/a.bin.", "trailing dots or spaces")] // the same file as x/a.bin where trailing dots are dropped
    [InlineData("x/a.bin /y", "inside the file \"x/a.bin\"")]
    [InlineData("x/a\n\u001b[2J.temp", "\".temp\"")] // a name that would forge a line and drive the terminal
    [InlineData("x/a\\b\n\u001b[2J", "backslash")]
    public void BuildRefusesNamesTheLauncherCannotTakeWithOneLineAndWritesNothing(string name, string expected)
    {
        _temp.Write("c/x/a.bin", "kept");
        _temp.Write("c/" + name, "refused");
        var before = _temp.Snapshot();

        var (code, output, error) = Run(["build", _temp.File("c"), "--version", "1", "--out", _temp.File("out")]);

        Assert.Equal(1, code);
        Assert.Empty(output);
        var line = Assert.Single(error.TrimEnd().Split(Environment.NewLine));
        Assert.Contains(expected, line);
        Assert.Contains(LogText.Quote(name), line);
        Assert.DoesNotContain(line, char.IsControl);
        Assert.Equal(before, _temp.Snapshot());
    }

    [Fact]
    public void PackTwiceGivesTheSameBytesAndBadInputWritesNothing()
    {
        var data = _temp.Write("in/code.bin", "\u0001\u0002");
        var template = _temp.Write("in/entry.json", "{\"name\":\"Entry\"}");
        var notJson = _temp.Write("in/bad.json", "{");

        Assert.Equal(0, Run(["pack", _temp.File("one.assetbundle"), "Hotfix.dll.bytes=" + data, "--template", "Entry=" + template]).Code);
        Assert.Equal(0, Run(["pack", _temp.File("two.assetbundle"), "Hotfix.dll.bytes=" + data, "--template=Entry=" + template]).Code);
        Assert.Equal(File.ReadAllBytes(_temp.File("one.assetbundle")), File.ReadAllBytes(_temp.File("two.assetbundle")));

        var before = _temp.Snapshot();
        string[][] bad =
        [
            ["pack", _temp.File("one.assetbundle"), "a=" + data, "a=" + data],
            ["pack", _temp.File("one.assetbundle"), "../a=" + data],
            ["pack", _temp.File("one.assetbundle"), "/a=" + data],
            ["pack", _temp.File("one.assetbundle"), "a=" + _temp.File("in/missing.bin")],
            ["pack", _temp.File("one.assetbundle"), "--template", "t=" + notJson],
            ["pack", _temp.File("nowhere/x.assetbundle"), "a=" + data],
        ];
        foreach (var args in bad)
        {
            var (code, _, error) = Run(args);
            Assert.Equal(1, code);
            Assert.StartsWith("error: ", error);
        }
        Assert.Equal(before, _temp.Snapshot());
    }

    /// <summary>
    /// Internal and static because the signing tests run their commands through it as well.
    /// </summary>
    internal static (int Code, string Output, string Error) Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ContentTool.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
