/*
 * Supplies the font file paths to try on the running system, grouped by script and weight.
 * ForCurrentSystem chooses one of three fixed sets by operating system; the Windows set is joined
 * to the system's font folder through In, while the others are written as absolute paths. No font
 * file is looked for or opened here, so a returned path may name a font that is not installed.
 */
namespace Corvel.Engine.Desktop.Fonts;

/// <summary>Where the usual desktop systems keep fonts with Latin and CJK glyphs.</summary>
internal static class KnownFontPaths
{
    public static FontCandidates ForCurrentSystem()
    {
        if (OperatingSystem.IsWindows())
        {
            // The Windows folder is asked for because it can be on another drive or have another
            // name; with C:\Windows the first Latin entry becomes C:\Windows\Fonts\segoeui.ttf.
            var dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            return new FontCandidates
            {
                Latin = In(dir, "segoeui.ttf", "arial.ttf"),
                LatinBold = In(dir, "segoeuib.ttf", "arialbd.ttf"),
                Cjk = In(dir, "msyh.ttc", "msyh.ttf", "simhei.ttf", "simsun.ttc"),
                CjkBold = In(dir, "msyhbd.ttc", "msyhbd.ttf"),
            };
        }

        if (OperatingSystem.IsMacOS())
        {
            // Regular and bold lists differ in length, here three Latin paths against two bold
            // ones, so an index in one does not identify the same family in the other.
            return new FontCandidates
            {
                Latin = ["/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf", "/System/Library/Fonts/Helvetica.ttc"],
                LatinBold = ["/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf"],
                Cjk = ["/System/Library/Fonts/PingFang.ttc", "/System/Library/Fonts/Hiragino Sans GB.ttc", "/System/Library/Fonts/STHeiti Light.ttc", "/Library/Fonts/Arial Unicode.ttf"],
                CjkBold = ["/System/Library/Fonts/STHeiti Medium.ttc"],
            };
        }

        // Linux and any system not matched above end up here instead of failing. The same file
        // name recurs under several directories because distributions install it in different
        // places.
        return new FontCandidates
        {
            Latin =
            [
                "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
                "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            ],
            LatinBold =
            [
                "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
                "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
            ],
            Cjk =
            [
                "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
                "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc", "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
                "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
                "/usr/share/fonts/truetype/arphic/uming.ttc",
            ],
            CjkBold =
            [
                "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", "/usr/share/fonts/noto-cjk/NotoSansCJK-Bold.ttc",
                "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Bold.ttc",
            ],
        };
    }

    /// <summary>
    /// Keeps the order of the names. Path.Combine drops dir when a name is itself rooted, so pass
    /// bare file names.
    /// </summary>
    private static string[] In(string dir, params string[] names) => [.. names.Select(n => Path.Combine(dir, n))];
}
