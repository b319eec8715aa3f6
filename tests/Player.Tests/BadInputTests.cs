/*
 * Starts the player with options it must refuse, or with a font it can only warn about, and checks
 * the exit code and the lines on standard error. The constructor seeds a temporary folder with an
 * empty "data" folder and a "file" reading "keep". The bad-input test puts that folder's path in
 * place of {t}, runs the player, then compares the folder with the seed to show that nothing else
 * was written. xUnit builds a new instance per test case, so one row's leftovers cannot reach
 * another.
 */
namespace Corvel.Player.Tests;

/// <summary>The player started with bad input: its exit code, one error line, and nothing written (but the lock, once the command line has passed).</summary>
public sealed class BadInputTests : IDisposable
{
    private const string Prefix = "Corvel.Player: ";
    private readonly TempFolder _temp = new();

    public BadInputTests()
    {
        // "file" also stands where a folder is expected, so its rows fail on the kind of path
        // rather than on a missing one.
        Directory.CreateDirectory(_temp.File("data"));
        File.WriteAllText(_temp.File("file"), "keep");
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Code 2 goes with a refused command line, code 1 with a start that fails after parsing. The
    /// expected text is only the beginning of the message, which is why "--size" alone is enough.
    /// </summary>
    [Theory]
    [InlineData("--frames none", 2, "--frames needs a whole number of at least 1, not 'none'")]
    [InlineData("--headless --verbose", 2, "unknown option --verbose")]
    [InlineData("--headless stray", 2, "unexpected argument 'stray'")]
    [InlineData("--data {t}/data --data {t}/data", 2, "--data is given twice")]
    [InlineData("--headless --headless", 2, "--headless is given twice")]
    [InlineData("--size 0x10", 2, "--size")]
    [InlineData("--version-service ftp://127.0.0.1/", 2, "--version-service needs an http or https address")]
    [InlineData("--headless --frames 1 --data {t}/file", 1, "the data folder \"{t}/file\" cannot be used")]
    [InlineData("--headless --frames 1 --data {t}/file/below", 1, "the data folder \"{t}/file/below\" cannot be used")]
    [InlineData("--headless --frames 1 --data {t}/data --packaged {t}/file", 1, "the packaged folder \"{t}/file\" cannot be used: it is a file, not a folder")]
    [InlineData("--headless --frames 1 --data {t}/data --packaged {t}/missing", 1, "the packaged folder \"{t}/missing\" cannot be used: it does not exist")]
    [InlineData("--headless --frames 1 --data {t}/data --scene {t}/missing.scene.json", 1, "{t}/missing.scene.json: the file cannot be read")]
    [InlineData("--headless --frames 1 --data {t}/new --scene {t}/missing.scene.json", 1, "{t}/missing.scene.json: the file cannot be read")]
    [InlineData("--headless --frames 1 --scene {t}/data", 1, "{t}/data: the file cannot be read")]
    [InlineData("--frames 1 --data {t}/data", 1, "Could not open a window: no display")] // run with DISPLAY unset
    public async Task BadInputIsOneErrorLineWithItsExitCodeAndWritesNothing(string command, int code, string expected)
    {
        // True only for the row that reaches the window: "--frames none" also lacks --headless,
        // but its code 2 means parsing already stopped it.
        var windowed = !command.Contains("--headless", StringComparison.Ordinal) && code == 1;
        // Unsetting DISPLAY does not keep a window from opening on these systems, so the row
        // passes there without a run.
        if (windowed && (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()))
        {
            return;
        }

        // The split follows the substitution, so the temporary path must contain no space.
        var args = command.Replace("{t}", _temp.Path, StringComparison.Ordinal).Split(' ');
        // Without --data the default folder lies below the temporary folder, where the last check sees it.
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = windowed ? null : Environment.GetEnvironmentVariable("DISPLAY"),
            ["XDG_DATA_HOME"] = _temp.File("share"),
        };

        var (exit, output, errors) = await PlayerProcess.RunAsync(environment, args);

        Assert.Equal(code, exit);
        Assert.Empty(output);
        // The demo servers' start is an ordinary log line; every other line is the error or, for a bad command line, the usage.
        var lines = errors.TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => !l.StartsWith("[Log] ", StringComparison.Ordinal)).ToList();
        Assert.StartsWith(Prefix + expected.Replace("{t}", _temp.Path, StringComparison.Ordinal), lines[0]);
        // After the error line, code 2 requires exactly the usage text and code 1 nothing more.
        Assert.Equal(code == 2 ? PlayerOptionsParser.Usage.Split('\n').Select(l => l.TrimEnd('\r')) : [], lines.Skip(1));
        Assert.Equal("keep", File.ReadAllText(_temp.File("file")));
        // Only a window that fails to open comes after the lock is taken.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(_temp.File("data")), p => !windowed || Path.GetFileName(p) != "launcher.lock");
        // Sorted because enumeration order is not guaranteed. A "new" folder from a --data row or
        // a "share" folder from the default location would show up here.
        Assert.Equal(["data", "file"], Directory.EnumerateFileSystemEntries(_temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [DisplayFact]
    public async Task AFontThatCannotBeLoadedOrLacksTheScreensGlyphsIsNamedAsTheOptionInOneWarning()
    {
        var latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        var cases = new List<(string Font, string Warning)> { (_temp.File("none.ttf"), "set by --font could not be loaded (no such file); ") };
        // The glyph case needs a font installed on the machine; without it only the missing-file
        // case runs.
        if (File.Exists(latin))
        {
            cases.Add((latin, "set by --font has no glyph for \"正\" \"在\" \"检\" \"查\""));
        }

        foreach (var (font, warning) in cases)
        {
            var (code, _, errors) = await PlayerProcess.RunAsync("--standalone", "--frames", "2", "--size", "320x200", "--data", _temp.File("data"), "--font", font);

            // A bad font must not fail the run; the error output serves as the assertion's
            // message.
            Assert.True(code == 0, errors);
            // Fails on no warning as well as on two, and returns the one match for the checks
            // below.
            var line = Assert.Single(errors.Split('\n'), l => l.StartsWith("[Warning] ", StringComparison.Ordinal));
            Assert.Contains($"font \"{font}\" {warning}", line);
            Assert.DoesNotContain("CORVEL_FONT", line);
        }
    }
}
