namespace Corvel.Tools.Tests.Cli;

/// <summary>Every command given bad input: one error line (plus the usage hint for a bad command line), its exit code, nothing written.</summary>
public sealed class BadInputTests : IDisposable
{
    private const string Hint = "Run with --help for the usage.";
    private readonly TempFolder _temp = new();

    public BadInputTests()
    {
        _temp.Write("c/a.txt", "x");
        _temp.Write("d.bin", "y");
        Directory.CreateDirectory(_temp.File("taken/1/Android"));
    }

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("frobnicate", 2, "unknown command \"frobnicate\"")]
    [InlineData("build {t}/c --version 1 --version 2 --out {t}/o", 2, "option \"--version\" is given twice")]
    [InlineData("build {t}/c --version 1 --colour red", 2, "unknown option \"--colour\"")]
    [InlineData("build {t}/c --version 1 --layout flat --out {t}/o", 2, "unknown layout \"flat\"")]
    [InlineData("build {t}/nothing --version 1 --out {t}/o", 1, "The content folder \"{t}/nothing\" does not exist.")]
    [InlineData("build {t}/c --version 1 --out {t}/c/o", 1, "The output \"{t}/c/o/1/Android\" lies inside the content folder")]
    [InlineData("build {t}/c --version 1 --out {t}/taken", 1, "The output \"{t}/taken/1/Android\" already exists")]
    [InlineData("build {t}/c --version 1 --layout packaged --out {t}/d.bin", 1, "The output path \"{t}/d.bin\" is a file")]
    [InlineData("build {t}/c --version 1 --first {t}/missing.txt --out {t}/o", 1, "The first-package manifest \"{t}/missing.txt\" does not exist.")]
    [InlineData("build {t}/c --version ../x --out {t}/o", 1, "The version \"../x\" cannot name a folder")]
    [InlineData("build {t}/c --version 1 --out /proc/corvel-out", 1, "Writing \"/proc/corvel-out/1/Android\" failed: no file can be created there.")]
    [InlineData("pack {t}/b.assetbundle a={t}/d.bin --colour red", 2, "unknown option \"--colour\"")]
    [InlineData("pack {t}/b.assetbundle a={t}/d.bin --sign {t}/d.bin --sign {t}/d.bin", 2, "option \"--sign\" is given twice")]
    [InlineData("pack {t}/b.assetbundle a={t}/d.bin a={t}/d.bin", 1, "The asset name \"a\" occurs twice.")]
    [InlineData("pack {t}/b.assetbundle a={t}/missing.bin", 1, "The file \"{t}/missing.bin\" for asset \"a\" does not exist.")]
    [InlineData("pack {t}/b.assetbundle a={t}/d.bin --sign {t}/none.pem", 1, "The signing key \"{t}/none.pem\" cannot be read")]
    [InlineData("pack {t}/d.bin a={t}/d.bin", 1, "The output \"{t}/d.bin\" is the file \"{t}/d.bin\" of asset \"a\"")]
    [InlineData("pack {t}/nowhere/b.assetbundle a={t}/d.bin", 1, "The folder of \"{t}/nowhere/b.assetbundle\" does not exist.")]
    [InlineData("pack /proc/corvel.assetbundle a={t}/d.bin", 1, "Writing \"/proc/corvel.assetbundle\" failed: no file can be created there.")]
    [InlineData("show {t}/d.bin {t}/d.bin", 2, "show takes exactly one table file")]
    [InlineData("show {t}/missing.bytes", 1, "The table \"{t}/missing.bytes\" does not exist.")]
    [InlineData("show {t}/d.bin", 1, "The table \"{t}/d.bin\" cannot be read: The file is not a packed version table")]
    [InlineData("show /dev/zero", 1, "The table \"/dev/zero\" cannot be read: The file is larger than the 67108864 bytes a table may take.")]
    [InlineData("keygen {t}/k.pem {t}/k.pem", 1, "The private and the public key need two files.")]
    public void BadInputIsOneLineWithItsExitCodeAndWritesNothing(string command, int code, string expected)
    {
        if ((command.Contains("/proc/", StringComparison.Ordinal) || command.Contains("/dev/", StringComparison.Ordinal)) && !OperatingSystem.IsLinux())
        {
            return;
        }

        var before = _temp.Snapshot();

        var (exit, output, error) = ContentToolTests.Run(command.Replace("{t}", _temp.Path, StringComparison.Ordinal).Split(' '));

        Assert.Equal(code, exit);
        Assert.Empty(output);
        var lines = error.TrimEnd().Split(Environment.NewLine);
        Assert.Equal(code == 2 ? 2 : 1, lines.Length);
        Assert.Equal(code == 2 ? Hint : lines[0], lines[^1]);
        Assert.StartsWith("error: " + expected.Replace("{t}", _temp.Path, StringComparison.Ordinal), lines[0]);
        Assert.DoesNotContain(".tmp", lines[0]);
        Assert.DoesNotContain(".building", lines[0]);
        Assert.Equal(before, _temp.Snapshot());
    }

    [Theory]
    [InlineData(1, "1 asset", "1 record")]
    [InlineData(2, "2 assets", "2 records")]
    public void CountsAreSingularForOne(int files, string assets, string records)
    {
        var pack = new List<string> { "pack", _temp.File("b.assetbundle") };
        for (var i = 0; i < files; i++)
        {
            pack.Add($"f{i}=" + _temp.Write($"in/f{i}", "z"));
        }

        var (packCode, packed, _) = ContentToolTests.Run([.. pack]);
        var (buildCode, built, _) = ContentToolTests.Run(["build", _temp.File("in"), "--version", "1", "--out", _temp.File("o")]);

        Assert.Equal((0, 0), (packCode, buildCode));
        Assert.Equal($"{_temp.File("b.assetbundle")}: {assets}", packed.TrimEnd());
        Assert.Contains($": version 1, {records}, 0 in the first package", built);
    }
}
