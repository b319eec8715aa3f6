using Corvel.Tools.Building;

namespace Corvel.Tools.Tests.Building;

public class GlobPatternTests
{
    [Theory]
    [InlineData("*.txt", "a.txt", true)]
    [InlineData("*.txt", "dir/a.txt", false)] // "*" stays within one folder
    [InlineData("**/*.txt", "a.txt", true)] // "**/" also matches no folder
    [InlineData("**/*.txt", "x/y/a.txt", true)]
    [InlineData("game/**", "game/download/hotfix.assetbundle", true)]
    [InlineData("game/**", "games/x", false)]
    [InlineData("a/**/b", "a/b", true)]
    [InlineData("a/**/b", "a/x/y/b", true)]
    [InlineData("a/**/b", "a/xb", false)]
    [InlineData("a**", "a/b/c", true)] // "**" inside a segment crosses folders too
    [InlineData("?.bin", "x.bin", true)]
    [InlineData("?.bin", "xy.bin", false)]
    [InlineData("??", "a/", false)] // "?" never matches "/"
    [InlineData("*.TXT", "a.txt", false)] // names compare case-sensitively
    [InlineData("a+(b).[c]", "a+(b).[c]", true)] // everything else is literal
    [InlineData("über/*", "über/猫.png", true)]
    [InlineData("x", "x/y", false)] // the whole name must match
    public void MatchesWholeNames(string pattern, string name, bool expected)
    {
        Assert.Equal(expected, new GlobPattern(pattern).IsMatch(name));
    }

    [Fact]
    public void ManifestSkipsCommentsAndBlankLinesAndNamesTheBadLine()
    {
        var manifest = FirstPackageManifest.Parse("# first package\n\n  game/**  \r\n*.txt\n", "first.txt");

        Assert.Equal(["game/**", "*.txt"], manifest.Patterns.Select(p => p.Pattern.Text));
        Assert.Equal([3, 4], manifest.Patterns.Select(p => p.Line));
        Assert.True(manifest.IsMatch("a.txt"));
        Assert.False(manifest.IsMatch("b.bin"));

        var error = Assert.Throws<ContentToolException>(() => FirstPackageManifest.Parse("ok\n/abs/*\n", "first.txt"));
        Assert.Contains("first.txt, line 2", error.Message);
        Assert.Throws<ContentToolException>(() => FirstPackageManifest.Parse("a\\b\n", "m"));
        // The refused line is the file's text: its controls reach the terminal escaped.
        error = Assert.Throws<ContentToolException>(() => FirstPackageManifest.Parse("/abs\u001b[2J/*\n", "first.txt"));
        Assert.EndsWith(": \"/abs\\u001b[2J/*\".", error.Message);
    }
}
