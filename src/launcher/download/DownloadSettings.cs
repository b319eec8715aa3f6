namespace CorvelMain;

/// <summary>The settings the download code reads: the published settings object, or the defaults before one exists.</summary>
internal static class DownloadSettings
{
    private static readonly ParamsSettings s_Defaults = new();

    internal static ParamsSettings Current => MainEntry.ParamsSettings ?? s_Defaults;
}
