using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Corvel.Engine.Bundles;
using CorvelMain;

namespace Corvel.Player.Launch;

/// <summary>The player's build settings file: where the launcher's content comes from and what the hot-update bundle holds.</summary>
/// <remarks>
/// "versionService" is an http(s) base address, or "embedded" for the demo servers started in-process over
/// the "embeddedContent" folder next to the program. The other values go to the launcher unchanged.
/// </remarks>
internal sealed class PlayerBuildSettings
{
    /// <summary>The "versionService" value that asks for the in-process demo servers.</summary>
    public const string Embedded = "embedded";

    /// <summary>The settings file, relative to the program folder.</summary>
    public const string RelativePath = "settings/build.json";

    public const int MetadataModuleCount = 8;

    // Member names match exactly, and a null is refused like any other wrong value: only an absent member
    // takes its default, so a misspelt or emptied "publisherKey" cannot turn the signature check off.
    private static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OnlySettableMembers } },
    };

    [JsonPropertyName("versionService")]
    public required string VersionService { get; init; }

    [JsonPropertyName("contentSource")]
    public required string ContentSource { get; init; }

    [JsonPropertyName("aotMetadataModules")]
    public required string[] AotMetadataModules { get; init; }

    [JsonPropertyName("codeModuleAsset")]
    public required string CodeModuleAsset { get; init; }

    [JsonPropertyName("entryObjectAsset")]
    public required string EntryObjectAsset { get; init; }

    [JsonPropertyName("embeddedContent")]
    public required string EmbeddedContent { get; init; }

    /// <summary>Bytes per second the demo server sends per file; 0 for no limit. On loopback the demo content
    /// would otherwise arrive within a few frames and the check-version screen would never be seen counting.</summary>
    [JsonPropertyName("embeddedBytesPerSecond")]
    public long EmbeddedBytesPerSecond { get; init; }

    /// <summary>The public key file, relative to the settings file's folder; null when the member is absent.</summary>
    [JsonPropertyName("publisherKey")]
    [DisallowNull]
    public string? PublisherKeyFile { get; init; }

    /// <summary>The key read from <see cref="PublisherKeyFile"/>.</summary>
    [JsonIgnore]
    public ECDsa? PublisherKey { get; private set; }

    /// <summary>Reads and checks the settings file, and the publisher key it names.</summary>
    /// <exception cref="LaunchSetupException">The file is missing, not valid JSON, or a value is wrong.</exception>
    public static PlayerBuildSettings Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        PlayerBuildSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<PlayerBuildSettings>(File.ReadAllText(path), Options);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new LaunchSetupException($"the build settings \"{path}\" cannot be read: {ex.Message}", ex);
        }

        if (settings == null)
        {
            throw new LaunchSetupException($"the build settings \"{path}\" hold no object");
        }

        settings.Check(path);
        settings.PublisherKey = settings.ReadPublisherKey(path);
        return settings;
    }

    /// <summary>The launcher's settings with the version service's base address decided by the host.</summary>
    public BuildSettings ToLauncher(string versionServiceUrl) =>
        new(versionServiceUrl.TrimEnd('/'), ContentSource, [.. AotMetadataModules], CodeModuleAsset, EntryObjectAsset, PublisherKey);

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsHttpAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // The serializer skips members it cannot set (ignored or read-only) without a word; as unknown ones they are refused.
    private static void OnlySettableMembers(JsonTypeInfo type)
    {
        for (var i = type.Properties.Count - 1; i >= 0; i--)
        {
            if (type.Properties[i].Set == null)
            {
                type.Properties.RemoveAt(i);
            }
        }
    }

    private void Check(string path)
    {
        if (VersionService != Embedded && !IsHttpAddress(VersionService))
        {
            throw new LaunchSetupException($"{path}: \"versionService\" must be an http(s) address or \"{Embedded}\", not \"{VersionService}\"");
        }

        if (!IsHttpAddress(ContentSource))
        {
            throw new LaunchSetupException($"{path}: \"contentSource\" must be an http(s) address, not \"{ContentSource}\"");
        }

        if (AotMetadataModules.Length != MetadataModuleCount || AotMetadataModules.Any(string.IsNullOrWhiteSpace))
        {
            throw new LaunchSetupException($"{path}: \"aotMetadataModules\" must list {MetadataModuleCount} module names");
        }

        if (string.IsNullOrWhiteSpace(CodeModuleAsset) || string.IsNullOrWhiteSpace(EntryObjectAsset) || string.IsNullOrWhiteSpace(EmbeddedContent))
        {
            throw new LaunchSetupException($"{path}: \"codeModuleAsset\", \"entryObjectAsset\" and \"embeddedContent\" must not be empty");
        }

        if (EmbeddedBytesPerSecond < 0)
        {
            throw new LaunchSetupException($"{path}: \"embeddedBytesPerSecond\" must be 0 (no limit) or more");
        }
    }

    // A named key that cannot be read stops the start: going on unchecked would defeat the key.
    private ECDsa? ReadPublisherKey(string path)
    {
        if (PublisherKeyFile == null)
        {
            return null;
        }

        if (string.IsNullOrWhiteSpace(PublisherKeyFile))
        {
            throw new LaunchSetupException($"{path}: \"publisherKey\" must name a file; leave it out for a build without a key");
        }

        var file = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, PublisherKeyFile);
        try
        {
            return BundleSignature.ReadPublicKey(File.ReadAllText(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new LaunchSetupException($"{path}: the publisher key \"{file}\" cannot be used: {ex.Message}", ex);
        }
    }
}

/// <summary>The launcher cannot be set up: the message says what is wrong.</summary>
internal sealed class LaunchSetupException(string message, Exception? inner = null) : Exception(message, inner);
