/*
 * Runs the player as a child process and judges it from outside: by its exit code, the text on its
 * output streams and the files it leaves. Tests that touch the disk make their own temporary
 * folder and pass it, or a path in it, as --data, so runs do not share stored state. Refused runs
 * must end with 1 or 2 and name the reason. Runs that play a scene must end with 0, and the
 * preferences or PNG files they leave are read back.
 */
using Corvel.Player.LogViewer;

namespace Corvel.Player.Tests;

/// <summary>The built player started as a child process: exit codes, headless runs, and the window smoke test.</summary>
public sealed class PlayerRunTests
{
    [Fact]
    public async Task AWrongOptionPrintsTheReasonAndUsageAndExitsWith2()
    {
        var (code, _, errors) = await PlayerProcess.RunAsync("--frames", "none");

        // 2 stands for a command line that cannot be used; the tests below expect 1 when the
        // options are well formed but the scene, data folder or display is not usable.
        Assert.Equal(2, code);
        Assert.Contains("--frames needs a whole number of at least 1, not 'none'", errors);
        Assert.Contains("usage: Corvel.Player", errors);
    }

    [Fact]
    public async Task HelpPrintsUsageAndExitsWith0()
    {
        // Usage that was asked for is looked up on standard output, while the usage after a wrong
        // option is looked up on standard error.
        var (code, output, _) = await PlayerProcess.RunAsync("--help");

        Assert.Equal(0, code);
        Assert.Contains("--screenshot-at N:FILE", output);
    }

    [Fact]
    public async Task AMissingSceneFileIsNamedAndExitsWith1()
    {
        using var temp = new TempFolder();
        var missing = temp.File("nothing.scene.json");

        var (code, _, errors) = await PlayerProcess.RunAsync("--headless", "--frames", "1", "--data", temp.Path, "--scene", missing);

        Assert.Equal(1, code);
        Assert.Contains(missing, errors);
    }

    [Theory]
    [InlineData("taken")]        // a file stands where the folder should be
    [InlineData("taken/data")]   // the folder's parent is a file
    public async Task ADataFolderThatCannotBeMadeIsNamedInOneLineBeforeTheWindowAndExitsWith1(string data)
    {
        using var temp = new TempFolder();
        temp.Write("taken", "kept");
        // Taken after the blocking file is written, so the comparison after the run shows only
        // what the player itself changed.
        var before = temp.Snapshot();

        // Without a display: a window opened first would fail with its own message.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var (code, output, errors) = await PlayerProcess.RunAsync(noDisplay, "--frames", "1", "--data", temp.File(data));

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith($"Corvel.Player: the data folder \"{temp.File(data)}\" cannot be used: ", errors);
        // Empty entries are dropped, so the closing line break does not count as a second line,
        // while a stack trace after the message would fail here.
        Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, temp.Snapshot());
        Assert.Equal("kept", File.ReadAllText(temp.File("taken")));
    }

    [Theory]
    [InlineData(null, "Could not open a window: no display")]
    // No server serves this display: the window library would crash the process.
    [InlineData(":7391", "Could not open a window: the display \":7391\" cannot be opened.")]
    public async Task WithoutADisplayTheWindowedPlayerSaysSoAndExitsWith1(string? display, string expected)
    {
        // These systems open windows without DISPLAY, so the case returns early there and counts
        // as passed, not as skipped.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        using var temp = new TempFolder();
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = display };

        var (code, _, errors) = await PlayerProcess.RunAsync(noDisplay, "--frames", "1", "--data", temp.Path);

        Assert.Equal(1, code);
        Assert.Contains(expected, errors);
    }

    [Fact]
    public async Task TheLogViewerSceneLeavesTheLaunchersPreferencesAsItFoundThem()
    {
        using var temp = new TempFolder();
        // The toggle is 0 here, and the scene stores 1 in its own subfolder. A scene that wrote to
        // this file instead would change the text, and the exact comparison below would also
        // notice mere reformatting.
        const string launcher = "{\n  \"AssetVersion\": \"1.1.0\",\n  \"Reporter_show\": 0\n}";
        File.WriteAllText(temp.File("preferences.json"), launcher);

        var (code, _, errors) = await PlayerProcess.RunAsync(
            "--headless", "--frames", "5", "--data", temp.Path, "--scene", Path.Combine(AppContext.BaseDirectory, PlayerScenes.LogViewer));

        // Standard error is the failure message, so a wrong exit code is reported together with
        // its cause.
        Assert.True(code == 0, errors);
        Assert.Equal(launcher, File.ReadAllText(temp.File("preferences.json")));
        // The scene itself still opened its overlay through the stored toggle, in its own folder.
        Assert.Contains("\"Reporter_show\": 1", File.ReadAllText(Path.Combine(temp.Path, LogFeeder.DataFolderName, "preferences.json")));
    }

    [Fact]
    public async Task HeadlessRunsTheDefaultSceneForTheFramesAskedAndWritesScreenshots()
    {
        using var temp = new TempFolder();

        // No --scene is given, which selects the default scene. Frame 3 lies within the 5 frames
        // asked for, so one run covers both the timed and the final screenshot.
        var (code, _, errors) = await PlayerProcess.RunAsync(
            "--headless", "--frames", "5", "--size", "320x200", "--data", temp.Path,
            "--screenshot-at", "3:" + temp.File("three.png"), "--screenshot", temp.File("end.png"));

        Assert.True(code == 0, errors);
        // Checked apart from the exit code, so a logged exception or error fails the test even
        // when the run ends with 0.
        Assert.DoesNotContain("[Exception]", errors);
        Assert.DoesNotContain("[Error]", errors);
        foreach (var name in new[] { "three.png", "end.png" })
        {
            var png = PngPixels.Read(temp.File(name));
            Assert.Equal((320, 200), (png.Width, png.Height));
        }
    }

    /// <summary>
    /// The font matters because SmokeScreenshot allows at most 30 empty columns inside the label,
    /// and a missing CJK glyph leaves about 40.
    /// </summary>
    [DisplayFact(NeedsCjkFont = true)]
    public async Task TheSmokeSceneDrawsTextAHalfFilledImageAndATurnedRectangleInTheWindow()
    {
        using var temp = new TempFolder();
        var end = temp.File("end.png");

        // The size must stay 640x400, because SmokeScreenshot.Check asserts it and reads fixed
        // pixels, such as the rectangle's centre at (500, 280).
        var (code, _, errors) = await PlayerProcess.RunAsync(
            "--frames", "30", "--size", "640x400", "--data", temp.Path, "--scene", PlayerProcess.SmokeScene, "--screenshot-at", "2:" + temp.File("two.png"), "--screenshot", end);

        Assert.True(code == 0, errors);
        Assert.DoesNotContain("[Warning]", errors);
        Assert.DoesNotContain("[Exception]", errors);
        Assert.Equal((640, 400), (PngPixels.Read(temp.File("two.png")).Width, PngPixels.Read(temp.File("two.png")).Height));
        SmokeScreenshot.Check(PngPixels.Read(end));
    }
}
