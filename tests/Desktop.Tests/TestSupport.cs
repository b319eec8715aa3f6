[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Corvel.Engine.Desktop.Tests;

/// <summary>A fact that needs a display; skipped with a reason when DISPLAY is unset.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display: DISPLAY is unset (CI runs the tests under xvfb-run)";
        }
    }

    /// <summary>Whether the test looks at drawn CJK text, so that it is skipped too without a CJK font.</summary>
    public bool NeedsCjkFont
    {
        get => field;
        set
        {
            field = value;
            Skip ??= value ? CjkFont.MissingReason : null;
        }
    }
}

/// <summary>A fact that needs a font file; skipped with a reason when the file is missing.</summary>
public sealed class FontFileFactAttribute : FactAttribute
{
    public FontFileFactAttribute(string path)
    {
        if (!File.Exists(path))
        {
            Skip = $"needs the font file {path} (CI installs fonts-noto-cjk)";
        }
    }
}
