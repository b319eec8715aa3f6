using System.Security.Cryptography;

namespace CorvelMain;

/// <summary>The values fixed for one build of the launcher: where content comes from and what the hot-update bundle holds.</summary>
/// <remarks>The host reads them from its settings file and sets <see cref="Current"/> before the launcher scene loads.</remarks>
internal sealed class BuildSettings
{
    /// <summary>Settings with every value empty, in force until the host sets its own.</summary>
    internal static readonly BuildSettings Empty = new("", "", [], "", "");

    internal BuildSettings(string versionServiceUrl, string contentSourceUrl, IReadOnlyList<string> aotMetadataModules, string codeModuleAsset, string entryObjectAsset, ECDsa? publisherKey = null)
    {
        ArgumentNullException.ThrowIfNull(versionServiceUrl);
        ArgumentNullException.ThrowIfNull(contentSourceUrl);
        ArgumentNullException.ThrowIfNull(aotMetadataModules);
        ArgumentNullException.ThrowIfNull(codeModuleAsset);
        ArgumentNullException.ThrowIfNull(entryObjectAsset);
        VersionServiceUrl = versionServiceUrl;
        ContentSourceUrl = contentSourceUrl;
        AotMetadataModules = aotMetadataModules;
        CodeModuleAsset = codeModuleAsset;
        EntryObjectAsset = entryObjectAsset;
        PublisherKey = publisherKey;
    }

    /// <summary>The settings of this process.</summary>
    internal static BuildSettings Current { get; set; } = Empty;

    /// <summary>The version service's base address; the query path is appended to it.</summary>
    internal string VersionServiceUrl { get; }

    /// <summary>The content server's base URL used until the version service answers.</summary>
    internal string ContentSourceUrl { get; }

    /// <summary>The library modules whose metadata images the hot-update bundle carries, in registration order.</summary>
    internal IReadOnlyList<string> AotMetadataModules { get; }

    /// <summary>The asset name of the game's code module in the hot-update bundle.</summary>
    internal string CodeModuleAsset { get; }

    /// <summary>The asset name of the game's entry object template in the hot-update bundle.</summary>
    internal string EntryObjectAsset { get; }

    /// <summary>The publisher's public key that the hot-update code must be signed with; null when the build names none.</summary>
    internal ECDsa? PublisherKey { get; }
}
