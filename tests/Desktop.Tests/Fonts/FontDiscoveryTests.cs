using Corvel.Engine.Desktop.Fonts;

namespace Corvel.Engine.Desktop.Tests.Fonts;

public class FontDiscoveryTests
{
    private const string LatinOnlyFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void FindsTheFontConfigFacesForLatinAndCjkWithoutWarning()
    {
        var cjk = FontDiscovery.FontConfigMatch("sans-serif:lang=zh-cn");
        Assert.True(cjk != null, "fc-match is missing: CI installs fontconfig and fonts-noto-cjk");
        using var log = new LogCapture();

        var set = FontDiscovery.Discover(new FontOptions());

        Assert.Empty(log.Warnings);
        Assert.Null(set.Warning);
        Assert.True(set.Slots[0].Regular.HasGlyph('A'), "the first face of the chain draws Latin text");
        Assert.Equal(Path.GetFullPath(cjk.Value.Path), Path.GetFullPath(set.Slots[^1].Regular.Path));
        Assert.Contains(set.Slots, s => s.Regular.HasGlyph('正') && s.Regular.HasGlyph('载'));
        Assert.True(set.AscentEm > 0.5f && set.DescentEm > 0.05f);
    }

    [Fact]
    public void FindsKnownPathsWhenFontConfigIsOff()
    {
        var cjk = FontDiscovery.FontConfigMatch("sans-serif:lang=zh-cn");
        Assert.True(cjk != null, "fc-match is missing: CI installs fontconfig and fonts-noto-cjk");
        using var log = new LogCapture();

        var set = FontDiscovery.Discover(new FontOptions
        {
            UseFontConfig = false,
            KnownPaths = new FontCandidates { Latin = ["/no/such/font.ttf"], Cjk = ["/no/such.ttc", cjk.Value.Path] },
        });

        Assert.Empty(log.Warnings);
        var face = Assert.Single(set.Slots).Regular;
        Assert.Equal(cjk.Value.Path, face.Path);
        Assert.True(face.HasGlyph(FontDiscovery.CjkProbe));
    }

    [Theory]
    [InlineData("", null, "--font")] // empty override: the user asked for a font that is not there
    [InlineData("/no/such/dir/font.ttf", null, "--font")]
    [InlineData("garbage", null, "--font")] // replaced below by a file of random bytes
    [InlineData("/no/such/dir/font.ttf", "cjk", "--font")] // the option wins over the variable, and is what the warning names
    [InlineData(null, "/no/such/dir/font.ttf", FontOptions.OverrideVariable)]
    public void AnUnusableOverrideIsNamedOnceAndFallsBackToTheSystemSearch(string? path, string? variable, string named)
    {
        var cjk = FontDiscovery.FontConfigMatch("sans-serif:lang=zh-cn");
        Assert.True(cjk != null, "fc-match is missing: CI installs fontconfig and fonts-noto-cjk");
        using var temp = new TempFolder();
        if (path == "garbage")
        {
            path = temp.File("broken.ttf");
            File.WriteAllBytes(path, [.. Enumerable.Range(0, 500).Select(i => (byte)(i * 37))]);
        }

        var old = Environment.GetEnvironmentVariable(FontOptions.OverrideVariable);
        try
        {
            Environment.SetEnvironmentVariable(FontOptions.OverrideVariable, null);
            var system = FontDiscovery.Discover(new FontOptions()).Slots.Select(s => s.Regular.ToString());
            Environment.SetEnvironmentVariable(FontOptions.OverrideVariable, variable == "cjk" ? cjk.Value.Path : variable);
            using var log = new LogCapture();

            var set = FontDiscovery.Discover(new FontOptions { FontPath = path });

            Assert.Equal(system, set.Slots.Select(s => s.Regular.ToString()));
            var warning = Assert.Single(log.Warnings);
            Assert.Contains($"set by {named} could not be loaded", warning);
            Assert.DoesNotContain(named == "--font" ? FontOptions.OverrideVariable : "--font", warning);
        }
        finally
        {
            Environment.SetEnvironmentVariable(FontOptions.OverrideVariable, old);
        }
    }

    [FontFileFact(LatinOnlyFont)]
    public void AnOverrideLackingGlyphsTheScreenDrawsIsUsedWithOneWarningNamingThem()
    {
        var cjk = FontDiscovery.FontConfigMatch("sans-serif:lang=zh-cn");
        Assert.True(cjk != null, "fc-match is missing: CI installs fontconfig and fonts-noto-cjk");
        const string screen = "CORVEL 正在下载0/4";
        using var log = new LogCapture();

        var latin = FontDiscovery.Discover(new FontOptions { FontPath = LatinOnlyFont, RequiredText = screen });
        var full = FontDiscovery.Discover(new FontOptions { FontPath = cjk.Value.Path, RequiredText = screen });

        Assert.Equal(LatinOnlyFont, Assert.Single(latin.Slots).Regular.Path);
        Assert.Equal(cjk.Value.Path, Assert.Single(full.Slots).Regular.Path);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains($"\"{LatinOnlyFont}\" set by --font has no glyph for \"正\" \"在\" \"下\" \"载\";", warning);
    }

    [Fact]
    public void NoFontAnywhereGivesExactlyOneWarning()
    {
        using var log = new LogCapture();

        var set = FontDiscovery.Discover(new FontOptions { UseFontConfig = false, KnownPaths = new FontCandidates() });

        Assert.True(set.IsEmpty);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void OverrideEnvironmentVariableIsUsed()
    {
        var cjk = FontDiscovery.FontConfigMatch("sans-serif:lang=zh-cn");
        Assert.True(cjk != null, "fc-match is missing: CI installs fontconfig and fonts-noto-cjk");
        var old = Environment.GetEnvironmentVariable(FontOptions.OverrideVariable);
        Environment.SetEnvironmentVariable(FontOptions.OverrideVariable, cjk.Value.Path);
        try
        {
            var set = FontDiscovery.Discover(new FontOptions());
            Assert.Equal(cjk.Value.Path, Assert.Single(set.Slots).Regular.Path);
        }
        finally
        {
            Environment.SetEnvironmentVariable(FontOptions.OverrideVariable, old);
        }
    }

    [Fact]
    public void FontConfigAbsentIsNotAnError()
    {
        var old = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", "/nonexistent");
        try
        {
            Assert.Null(FontDiscovery.FontConfigMatch("sans-serif"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", old);
        }
    }
}
