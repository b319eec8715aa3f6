namespace Corvel.Tools.Building;

/// <summary>Where a build puts the files and their table below the output folder.</summary>
public enum ContentLayout
{
    /// <summary>As the content server serves them: "&lt;out&gt;/&lt;version&gt;/Android/".</summary>
    Server,

    /// <summary>As the read-only package area holds them: "&lt;out&gt;/AssetBundles/".</summary>
    Packaged,
}
