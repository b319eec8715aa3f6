namespace Corvel.Engine.Desktop.Fonts;

/// <summary>Where the window backend looks for its fonts.</summary>
public sealed class FontOptions
{
    /// <summary>Environment variable naming a font file that replaces the system search.</summary>
    public const string OverrideVariable = "CORVEL_FONT";

    /// <summary>Glyphs checked in an override when no <see cref="RequiredText"/> is given: a Latin and a CJK one.</summary>
    public const string DefaultRequiredText = "A\u4E2D";

    /// <summary>A font file (.ttf, .otf or .ttc) used instead of the system search; null reads <see cref="OverrideVariable"/>.</summary>
    /// <remarks>
    /// An override that cannot be loaded (empty, missing, damaged) gives one warning and the system search, as
    /// without an override; one that lacks a character of <see cref="RequiredText"/> is used with one warning.
    /// </remarks>
    public string? FontPath { get; init; }

    /// <summary>What warnings call the setting that <see cref="FontPath"/> comes from, for example a command-line option.</summary>
    public string FontPathSetBy { get; init; } = "--font";

    /// <summary>The characters the program's screens draw; an override lacking any of them is warned about.</summary>
    public string RequiredText { get; init; } = DefaultRequiredText;

    /// <summary>Whether to ask fontconfig (fc-match) before trying known paths.</summary>
    public bool UseFontConfig { get; init; } = true;

    /// <summary>Font files to try after fontconfig; null for the known paths of the running operating system.</summary>
    public FontCandidates? KnownPaths { get; init; }
}

/// <summary>Font files to try, per role; the first usable file of each list wins.</summary>
public sealed class FontCandidates
{
    public IReadOnlyList<string> Latin { get; init; } = [];

    public IReadOnlyList<string> LatinBold { get; init; } = [];

    public IReadOnlyList<string> Cjk { get; init; } = [];

    public IReadOnlyList<string> CjkBold { get; init; } = [];
}
