/*
 * Resolves the chain of system fonts for drawing text, trying an explicit override first and the
 * system search second. Discover passes the options to Find and logs the warning of the finished
 * set, so the inner methods only put text in FontSet.Warning. Search runs First over a lazy list
 * of Candidates for each role, with the fontconfig answer ahead of the known paths. An override
 * that fails to load falls back to that same Search. No state is kept between calls.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Corvel.Engine.Logging;

namespace Corvel.Engine.Desktop.Fonts;

/// <summary>Finds the system fonts text draws with: a Latin face first, a CJK face for what it lacks.</summary>
internal static class FontDiscovery
{
    /// <summary>Probe characters of each role.</summary>
    public const int LatinProbe = 'A';

    public const int CjkProbe = 0x4E2D; // 中

    /// <summary>
    /// Regular weight is 80 on the same scale, so a regular face offered for a bold request falls
    /// below this limit.
    /// </summary>
    private const int BoldWeight = 180; // fontconfig's demibold and heavier
    /// <summary>
    /// Passed to LoadCovering along with a probe character, wherever no face index is known.
    /// </summary>
    private static readonly string[] SimplifiedChinese = ["SC", "GB", "CN", "Simplified"];

    /// <summary>Finds the fonts; logs exactly one warning when no suitable font is found, none otherwise.</summary>
    public static FontSet Discover(FontOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var set = Find(options);
        if (set.Warning != null)
        {
            Log.Warning(set.Warning);
        }

        return set;
    }

    private static FontSet Find(FontOptions options)
    {
        // Only null counts as unset here. An empty FontPath still goes to FromOverride, fails
        // there and ends in the system search with a warning, whereas an empty environment
        // variable is ignored silently.
        if (options.FontPath != null)
        {
            return FromOverride(options, options.FontPath, options.FontPathSetBy);
        }

        return NonEmpty(Environment.GetEnvironmentVariable(FontOptions.OverrideVariable)) is { } path
            ? FromOverride(options, path, FontOptions.OverrideVariable)
            : Search(options);
    }

    private static FontSet Search(FontOptions options)
    {
        // A given KnownPaths replaces the operating system's list; the two are not merged.
        var known = options.KnownPaths ?? KnownFontPaths.ForCurrentSystem();
        var latin = First(Candidates(options, "sans-serif", false, known.Latin), LatinProbe, false);
        var cjk = First(Candidates(options, "sans-serif:lang=zh-cn", false, known.Cjk), CjkProbe, false);
        if (latin == null && cjk == null)
        {
            return new FontSet([], "no system font found; text draws with the built-in font (Latin only). Set " + options.FontPathSetBy + " to a font file.");
        }

        // Order matters because faces are chosen per character in order: with Latin first, the CJK
        // face serves only what the Latin one lacks.
        var slots = new List<FontSlot>();
        if (latin != null)
        {
            var bold = First(Candidates(options, "sans-serif:weight=bold", true, known.LatinBold), LatinProbe, true);
            slots.Add(new FontSlot(latin, bold));
        }

        // If one face won both searches, a second slot would add no glyphs. With no Latin face,
        // SameFace is false and the CJK face becomes the only slot.
        if (cjk != null && !SameFace(cjk, latin))
        {
            var bold = First(Candidates(options, "sans-serif:lang=zh-cn:weight=bold", true, known.CjkBold), CjkProbe, true);
            slots.Add(new FontSlot(cjk, bold));
        }

        // A missing Latin face alone gives no warning; only a missing CJK face does.
        var warning = cjk == null
            ? $"no system font with CJK glyphs found; CJK text draws as boxes. Set {options.FontPathSetBy} to a font file."
            : null;
        return new FontSet(slots, warning);
    }

    private static FontSet FromOverride(FontOptions options, string path, string setBy)
    {
        FontFace face;
        try
        {
            // Thrown inside the try so that a missing file takes the same fallback as a damaged
            // one.
            face = File.Exists(path)
                ? FontFace.LoadCovering(path, CjkProbe, SimplifiedChinese)
                : throw new FileNotFoundException("no such file", path);
        }
        catch (Exception ex) when (IsFontLoadFailure(ex))
        {
            // The user still gets the fonts they would have had without the setting.
            var found = Search(options);
            // Joins the search's own warning, if any, to the override's, which keeps Discover at
            // one log entry.
            var warning = $"font \"{path}\" set by {setBy} could not be loaded ({ex.Message}); "
                + (found.Warning ?? "text draws with the system fonts");
            return new FontSet(found.Slots, warning);
        }

        var missing = Missing(face, options.RequiredText);
        return new FontSet(
            [new FontSlot(face, null)],
            missing.Count == 0 ? null : $"font \"{path}\" set by {setBy} has no glyph for {string.Join(" ", missing)}; those characters draw as boxes");
    }

    /// <summary>The distinct characters of <paramref name="text"/> the face cannot draw, quoted, at most eight.</summary>
    private static List<string> Missing(FontFace face, string text)
    {
        var missing = new List<string>();
        // Runes, not chars, so a character stored as a surrogate pair is checked and reported
        // once, as a whole.
        foreach (var rune in text.EnumerateRunes())
        {
            var quoted = $"\"{rune}\"";
            if (!Rune.IsWhiteSpace(rune) && !Rune.IsControl(rune) && !face.HasGlyph(rune.Value) && !missing.Contains(quoted))
            {
                missing.Add(quoted);
            }
        }

        // Nine missing characters give the first eight followed by "...", while exactly eight are
        // listed in full.
        return missing.Count > 8 ? [.. missing[..8], "..."] : missing;
    }

    private static FontFace? First(IEnumerable<(string Path, int? Index, int Weight)> candidates, int probe, bool bold)
    {
        foreach (var (path, index, weight) in candidates)
        {
            // fc-match answers with the nearest font it has, so a bold pattern can return a
            // regular face; weight 80 is rejected here, 200 passes.
            if (bold && weight < BoldWeight)
            {
                continue;
            }

            try
            {
                if (!File.Exists(path))
                {
                    continue;
                }

                var face = index is int i ? FontFace.Load(path, i) : FontFace.LoadCovering(path, probe, SimplifiedChinese);
                // Loading is not enough: a face without the probe glyph is passed over and the
                // search goes on.
                if (face.HasGlyph(probe))
                {
                    return face;
                }
            }
            catch (Exception ex) when (IsFontLoadFailure(ex))
            {
                // A damaged or unreadable candidate is skipped; the next one may do.
            }
        }

        return null;
    }

    private static IEnumerable<(string Path, int? Index, int Weight)> Candidates(FontOptions options, string pattern, bool bold, IReadOnlyList<string> known)
    {
        // Being an iterator, this starts fc-match only when First begins to enumerate, and reaches
        // the known paths only if the match is rejected.
        if (options.UseFontConfig && FontConfigMatch(pattern) is { } match)
        {
            yield return match;
        }

        foreach (var path in known)
        {
            // Known files carry no measured weight, so bold ones are given exactly the limit that
            // First accepts.
            yield return (path, null, bold ? BoldWeight : 80);
        }
    }

    /// <summary>Asks fc-match for the best file of a pattern; null when fontconfig is absent or answers nothing.</summary>
    internal static (string Path, int? Index, int Weight)? FontConfigMatch(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-f");
        // The doubled backslashes send a literal \n, which fc-match itself expands into a line
        // break.
        start.ArgumentList.Add("%{file}\\n%{index}\\n%{weight}\\n");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process == null)
            {
                return null;
            }

            // After five seconds the process is killed and the known paths are used instead.
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            var lines = process.StandardOutput.ReadToEnd().Split('\n');
            // A full answer such as "/a.ttc\n2\n80\n" splits into four parts, the last one empty.
            if (process.ExitCode != 0 || lines.Length < 3 || lines[0].Length == 0)
            {
                return null;
            }

            // An unreadable index stays null, which makes First pick the face by probe; an
            // unreadable weight counts as regular, so it never passes as bold.
            int? index = int.TryParse(lines[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : null;
            int weight = int.TryParse(lines[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) ? w : 80;
            return (lines[0], index, weight);
        }
        catch (Win32Exception)
        {
            // fc-match is not installed: known paths follow.
            return null;
        }
    }

    /// <summary>
    /// The index is compared too, since one collection file holds several faces under the same
    /// path.
    /// </summary>
    private static bool SameFace(FontFace a, FontFace? b) =>
        b != null && a.Index == b.Index && string.Equals(Path.GetFullPath(a.Path), Path.GetFullPath(b.Path), StringComparison.Ordinal);

    /// <summary>
    /// FileNotFoundException is covered as an IOException, and a face index out of range as an
    /// ArgumentException.
    /// </summary>
    private static bool IsFontLoadFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException;

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
