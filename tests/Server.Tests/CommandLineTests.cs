/*
 * Checks CommandLine.Parse directly, without starting a server. A usable command line gives
 * options and an empty error; a refused one gives null and an error that starts with the reason.
 * Both tests create a real content folder, because Parse also refuses a --content folder that does
 * not exist.
 */
namespace Corvel.Server.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void FullCommandLineGivesOptions()
    {
        using var content = new TempContent();

        var options = CommandLine.Parse(["--content", content.Root, "--urls", "http://127.0.0.1:8080", "--edition", "2.0.0", "--port-url", "http://cdn.test/"], out var error);

        Assert.NotNull(options);
        Assert.Equal("", error);
        Assert.Equal((content.Root, "http://127.0.0.1:8080", "2.0.0", "http://cdn.test"), (options.ContentRoot, options.Urls, options.Edition, options.PortUrl));
    }

    /// <summary>
    /// An option name is not taken as a value: in "--content --urls ..." the error is the missing
    /// value, not a folder called --urls that was not found.
    /// </summary>
    [Theory]
    [InlineData("--urls http://127.0.0.1:1", "--content is required")]
    [InlineData("--content {root}", "--urls is required")]
    [InlineData("--content {root}/missing --urls http://127.0.0.1:1", "content folder not found")]
    [InlineData("--content --urls http://127.0.0.1:1", "missing value for --content")]
    [InlineData("--content {root} --urls", "missing value for --urls")]
    [InlineData("--verbose yes", "unknown option --verbose")]
    [InlineData("--content {root} --urls http://127.0.0.1:1 --verbose", "unknown option --verbose")]
    [InlineData("--content {root} stray --urls http://127.0.0.1:1", "unexpected argument 'stray'")]
    [InlineData("--content {root} --content {root} --urls http://127.0.0.1:1", "--content is given twice")]
    [InlineData("--content {root} --urls http://127.0.0.1:1 --urls http://127.0.0.1:2", "--urls is given twice")]
    [InlineData("--content {root} --urls http://127.0.0.1:1 --edition 1 --edition 2", "--edition is given twice")]
    public void BadCommandLinesAreRefused(string args, string expected)
    {
        using var content = new TempContent();

        // The root is filled in before the split at spaces, so its path must not contain one.
        var options = CommandLine.Parse(args.Replace("{root}", content.Root).Split(' '), out var error);

        Assert.Null(options);
        Assert.StartsWith(expected, error);
    }
}
