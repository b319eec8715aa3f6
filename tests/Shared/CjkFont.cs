using System.ComponentModel;
using System.Diagnostics;

namespace Corvel.Tests.Shared;

/// <summary>Whether the machine has a font with CJK glyphs, which the tests that look at drawn CJK text need.</summary>
internal static class CjkFont
{
    /// <summary>Null when fontconfig lists a font with Chinese glyphs; otherwise why such tests are skipped.</summary>
    public static string? MissingReason { get; } = Find();

    private static string? Find()
    {
        var start = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(":lang=zh");
        start.ArgumentList.Add("file");
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return "needs fontconfig to find a CJK font: fc-list did not start";
            }

            var listed = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                return "needs fontconfig to find a CJK font: fc-list did not answer";
            }

            return listed.Trim().Length > 0 ? null : "needs a font with CJK glyphs: fc-list finds none (CI installs fonts-noto-cjk)";
        }
        catch (Win32Exception)
        {
            return "needs fontconfig to find a CJK font: fc-list is not installed (CI installs fontconfig)";
        }
    }
}

/// <summary>A fact that is skipped when no font with CJK glyphs is installed.</summary>
internal sealed class CjkFontFactAttribute : FactAttribute
{
    public CjkFontFactAttribute()
    {
        Skip = CjkFont.MissingReason;
    }
}
