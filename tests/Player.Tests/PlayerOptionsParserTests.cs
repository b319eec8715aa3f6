/*
 * Pins down how PlayerOptionsParser.Parse turns a command line into options, and the exact text it
 * throws for a command line it refuses. Each test passes a literal argument array and looks only
 * at the returned options or the PlayerOptionsException, so no player process starts and the paths
 * are plain text expected back unchanged. The accepted cases run from an empty line to one that
 * mixes switches, values and a repeated option; the refused ones sit in one theory. Messages are
 * compared whole, so a change of wording in the parser has to be made here too.
 */
namespace Corvel.Player.Tests;

public sealed class PlayerOptionsParserTests
{
    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        // Paths and the frame count that were not given come back as null, while the screenshot
        // list comes back empty: Assert.Empty would fail on null.
        var options = PlayerOptionsParser.Parse([]);

        Assert.Null(options.ScenePath);
        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.Empty(options.FrameScreenshots);
        Assert.Null(options.DataFolder);
        Assert.Null(options.PackagedFolder);
        Assert.Null(options.FontPath);
        Assert.Equal((1280, 800), (options.Width, options.Height));
        Assert.False(options.ShowHelp);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // --screenshot-at may be repeated, unlike --frames in the theory below, and its frames 5,
        // 1 and 5 all lie within --frames 30.
        var options = PlayerOptionsParser.Parse([
            "--scene", "a.scene.json", "--headless", "--frames", "30", "--screenshot", "end.png",
            "--screenshot-at", "5:five.png", "--screenshot-at", "1:C:/shots/one.png", "--screenshot-at", "5:again.png",
            "--data", "/tmp/d", "--packaged", "pk", "--font", "f.ttc", "--size", "640X480",
            "--version-service", "https://versions.example:8443/base", "--standalone", "--release",
        ]);

        Assert.Equal("https://versions.example:8443/base", options.VersionServiceUrl);
        Assert.True(options.Standalone && options.Release);

        Assert.Equal("a.scene.json", options.ScenePath);
        Assert.True(options.Headless);
        Assert.Equal(30, options.Frames);
        Assert.Equal("end.png", options.ScreenshotPath);
        // Only the first colon splits, so a drive letter survives; order and repeats of a frame are kept.
        Assert.Equal([new(5, "five.png"), new(1, "C:/shots/one.png"), new(5, "again.png")], options.FrameScreenshots);
        Assert.Equal(("/tmp/d", "pk", "f.ttc"), (options.DataFolder, options.PackagedFolder, options.FontPath));
        // The argument was 640X480, so a capital X separates the sides as well as a small one.
        Assert.Equal((640, 480), (options.Width, options.Height));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpIsRecognised(string flag) => Assert.True(PlayerOptionsParser.Parse([flag]).ShowHelp);

    /// <summary>
    /// Each row gives the expected message first; params gathers the rest as the command line. A
    /// following --headless is not taken as the value of --scene, yet -3 does reach the number
    /// check. Since -h then --help counts as a repeat, both spellings share one option. The row
    /// with frame 31 puts --frames 30 last, so the limit can only be checked once the whole line is
    /// read.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fullscreen", "--fullscreen")]
    [InlineData("unexpected argument 'scene.json'", "scene.json")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene", "--headless")]
    [InlineData("--scene needs a file or folder name", "--scene", "")]
    [InlineData("--headless is given twice", "--headless", "--headless")]
    [InlineData("--frames is given twice", "--frames", "1", "--frames", "2")]
    [InlineData("--help is given twice", "-h", "--help")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--version-service needs an http or https address, not 'versions.example'", "--version-service", "versions.example")]
    [InlineData("--version-service needs an http or https address, not 'file:///tmp/v'", "--version-service", "file:///tmp/v")]
    [InlineData("--version-service needs a value", "--version-service")]
    [InlineData("--standalone is given twice", "--standalone", "--standalone")]
    [InlineData("--frames needs a whole number of at least 1, not '-3'", "--frames", "-3")]
    [InlineData("--frames needs a whole number of at least 1, not '+3'", "--frames", "+3")]
    [InlineData("--frames needs a whole number of at least 1, not '2.5'", "--frames", "2.5")]
    [InlineData("--frames needs a whole number of at least 1, not '99999999999'", "--frames", "99999999999")]
    [InlineData("--screenshot-at needs FRAME:FILE, not 'shot.png'", "--screenshot-at", "shot.png")]
    [InlineData("--screenshot-at needs FRAME:FILE, not ':shot.png'", "--screenshot-at", ":shot.png")]
    [InlineData("--screenshot-at needs FRAME:FILE, not '3:'", "--screenshot-at", "3:")]
    [InlineData("--screenshot-at needs a whole number of at least 1, not 'x'", "--screenshot-at", "x:shot.png")]
    [InlineData("--screenshot-at 31 is after the last frame (--frames 30)", "--screenshot-at", "31:a.png", "--frames", "30")]
    [InlineData("--size needs WIDTHxHEIGHT with sides from 1 to 16384, not '640'", "--size", "640")]
    [InlineData("--size needs WIDTHxHEIGHT with sides from 1 to 16384, not 'x480'", "--size", "x480")]
    [InlineData("--size needs WIDTHxHEIGHT with sides from 1 to 16384, not '0x480'", "--size", "0x480")]
    [InlineData("--size needs WIDTHxHEIGHT with sides from 1 to 16384, not '640x'", "--size", "640x")]
    [InlineData("--size needs WIDTHxHEIGHT with sides from 1 to 16384, not '640x480x2'", "--size", "640x480x2")]
    [InlineData("--size needs WIDTHxHEIGHT with sides from 1 to 16384, not '16385x10'", "--size", "16385x10")]
    public void WrongCommandLinesSayWhatIsWrong(string message, params string[] args)
    {
        // Assert.Throws accepts this exact type only, so 99999999999, too large for an int, must
        // not surface as an OverflowException.
        var error = Assert.Throws<PlayerOptionsException>(() => PlayerOptionsParser.Parse(args));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void AScreenshotAtTheLastFrameIsAllowed()
    {
        // The upper limit is inclusive: frame 30 of 30 passes here, while 31 of 30 is refused in
        // the theory above.
        var options = PlayerOptionsParser.Parse(["--frames", "30", "--screenshot-at", "30:last.png"]);

        Assert.Equal([new FrameScreenshot(30, "last.png")], options.FrameScreenshots);
    }
}
