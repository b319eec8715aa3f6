/*
 * Checks which font faces discovery picks and what it warns about, using the fonts installed on
 * the machine. Each test arranges the sources, which are the option, the environment variable,
 * fontconfig and the known paths, then calls Discover and compares the slots and the captured log.
 * FontConfigMatch supplies the expected or usable paths, so the tests do not depend on one
 * particular CJK font. Tests that change environment variables put the old value back, because
 * those belong to the whole process.
 */
using Corvel.Engine.Desktop.Fonts;

namespace Corvel.Engine.Desktop.Tests.Fonts;

public class FontDiscoveryTests
{
    /// <summary>
    /// A constant because it is also an attribute argument: the same path names the file the test
    /// depends on and the font it loads.
    /// </summary>
    private const string LatinOnlyFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [CjkFontFact]
    public void FindsTheFontConfigFacesForLatinAndCjkWithoutWarning()
    {
        var cjk = FontDiscovery.FontConfigMatch("sans-serif:lang=zh-cn");
        Assert.True(cjk != null, "fc-match is missing: CI installs fontconfig and fonts-noto-cjk");
        // Opened after the fontconfig query, so that only messages from Discover are counted.
        using var log = new LogCapture();

        var set = FontDiscovery.Discover(new FontOptions());

        Assert.Empty(log.Warnings);
        Assert.Null(set.Warning);
        Assert.True(set.Slots[0].Regular.HasGlyph('A'), "the first face of the chain draws Latin text");
        // The CJK match must close the chain, after the face that serves Latin text. Full paths
        // are compared so that a different spelling of the same path does not matter.
        Assert.Equal(Path.GetFullPath(cjk.Value.Path), Path.GetFullPath(set.Slots[^1].Regular.Path));
        // One slot must have both characters; finding them in two different faces is not enough.
        Assert.Contains(set.Slots, s => s.Regular.HasGlyph('正') && s.Regular.HasGlyph('载'));
        Assert.True(set.AscentEm > 0.5f && set.DescentEm > 0.05f);
    }

    [CjkFontFact]
    public void FindsKnownPathsWhenFontConfigIsOff()
    {
        var cjk = FontDiscovery.FontConfigMatch("sans-serif:lang=zh-cn");
        Assert.True(cjk != null, "fc-match is missing: CI installs fontconfig and fonts-noto-cjk");
        using var log = new LogCapture();

        // Paths that do not exist come first in both lists, which shows that they are passed over
        // without a warning. No Latin candidate is left, so the CJK face is the only slot.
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

    /// <summary>
    /// A null path means the option is not set and the variable decides, while an empty string
    /// counts as set and is reported as unusable.
    /// </summary>
    [Theory]
    [InlineData("", null, "--font")] // empty override: the user asked for a font that is not there
    [InlineData("/no/such/dir/font.ttf", null, "--font")]
    [InlineData("garbage", null, "--font")] // replaced below by a file of random bytes
    [InlineData("/no/such/dir/font.ttf", "usable", "--font")] // the option wins over the variable, and is what the warning names
    [InlineData(null, "/no/such/dir/font.ttf", FontOptions.OverrideVariable)]
    public void AnUnusableOverrideIsNamedOnceAndFallsBackToTheSystemSearch(string? path, string? variable, string named)
    {
        var usable = FontDiscovery.FontConfigMatch("sans-serif");
        Assert.True(usable != null, "fc-match is missing: CI installs fontconfig");
        using var temp = new TempFolder();
        if (path == "garbage")
        {
            path = temp.File("broken.ttf");
            // The cast keeps the low byte, so index 7 gives 259 - 256 = 3. The content is the same
            // in every run and is no valid font.
            File.WriteAllBytes(path, [.. Enumerable.Range(0, 500).Select(i => (byte)(i * 37))]);
        }

        var old = Environment.GetEnvironmentVariable(FontOptions.OverrideVariable);
        try
        {
            // Cleared first, so that the baseline comes from the system search alone. Discover
            // runs right here and only the conversion to strings is deferred, so setting the
            // variable afterwards does not affect the baseline.
            Environment.SetEnvironmentVariable(FontOptions.OverrideVariable, null);
            var system = FontDiscovery.Discover(new FontOptions()).Slots.Select(s => s.Regular.ToString());
            Environment.SetEnvironmentVariable(FontOptions.OverrideVariable, variable == "usable" ? usable.Value.Path : variable);
            // Starts after the baseline search, so the single warning must come from the call with
            // the override.
            using var log = new LogCapture();

            var set = FontDiscovery.Discover(new FontOptions { FontPath = path });

            Assert.Equal(system, set.Slots.Select(s => s.Regular.ToString()));
            var warning = Assert.Single(log.Warnings);
            Assert.Contains($"set by {named} could not be loaded", warning);
            // The warning must not name the other source as well, which matters when both the
            // option and the variable are set.
            Assert.DoesNotContain(named == "--font" ? "set by " + FontOptions.OverrideVariable : "set by --font", warning);
        }
        finally
        {
            Environment.SetEnvironmentVariable(FontOptions.OverrideVariable, old);
        }
    }

    [FontFileFact(LatinOnlyFont)]
    public void AnOverrideLackingGlyphsTheScreenDrawsIsUsedWithOneWarningNamingThem()
    {
        using var log = new LogCapture();

        var set = FontDiscovery.Discover(new FontOptions { FontPath = LatinOnlyFont, RequiredText = "CORVEL 正在下载0/4" });

        // A loadable override is the whole chain: no system face is added for the glyphs it lacks.
        Assert.Equal(LatinOnlyFont, Assert.Single(set.Slots).Regular.Path);
        var warning = Assert.Single(log.Warnings);
        // Only the four missing characters are listed, in the order of the required text; the
        // letters, digits and slash are covered by the font.
        Assert.Contains($"\"{LatinOnlyFont}\" set by --font has no glyph for \"正\" \"在\" \"下\" \"载\";", warning);
    }

    [Fact]
    public void NoFontAnywhereGivesExactlyOneWarning()
    {
        using var log = new LogCapture();

        var set = FontDiscovery.Discover(new FontOptions { UseFontConfig = false, KnownPaths = new FontCandidates() });

        Assert.True(set.IsEmpty);
        // One warning in total, not one for each script that has no font.
        Assert.Single(log.Warnings);
    }

    [CjkFontFact]
    public void OverrideEnvironmentVariableIsUsedAndAFontWithEveryGlyphGetsNoWarning()
    {
        var cjk = FontDiscovery.FontConfigMatch("sans-serif:lang=zh-cn");
        Assert.True(cjk != null, "fc-match is missing: CI installs fontconfig and fonts-noto-cjk");
        var old = Environment.GetEnvironmentVariable(FontOptions.OverrideVariable);
        // With no path option given, the variable alone must select the font, and its face must be
        // the only slot.
        Environment.SetEnvironmentVariable(FontOptions.OverrideVariable, cjk.Value.Path);
        try
        {
            using var log = new LogCapture();
            var set = FontDiscovery.Discover(new FontOptions { RequiredText = "CORVEL 正在下载0/4" });
            Assert.Equal(cjk.Value.Path, Assert.Single(set.Slots).Regular.Path);
            Assert.Empty(log.Warnings);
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
        // With a search path that leads nowhere, fc-match cannot be started, and the query must
        // answer null instead of throwing.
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
