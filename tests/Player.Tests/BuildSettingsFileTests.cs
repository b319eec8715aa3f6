/*
 * Loads build settings through PlayerBuildSettings.Load and checks either the values read or the
 * message of the LaunchSetupException thrown. One test reads the shipped file; most others write a
 * variant of the Good text to a temporary folder and load that. Variants are made by plain text
 * replacement, so they depend on the exact spelling and spacing of Good. Tests that name a
 * publisher key first write a freshly made one below the same folder, because the path in the
 * settings is resolved from there.
 */
using System.Security.Cryptography;
using Corvel.Player.Launch;

namespace Corvel.Player.Tests;

/// <summary>The player's build settings file: the shipped one is read as written, a wrong one is refused with the reason.</summary>
public sealed class BuildSettingsFileTests
{
    /// <summary>
    /// Valid as it stands, with the eight module names the loader demands and no publisher key.
    /// "embeddedContent" must occur once, since two tests insert their extra member in front of it.
    /// </summary>
    private const string Good = """
        { "versionService": "https://v.example", "contentSource": "http://127.0.0.1:8080",
          "aotMetadataModules": ["a", "b", "c", "d", "e", "f", "g", "h"],
          "codeModuleAsset": "Game.dll.bytes", "entryObjectAsset": "Entry.json", "embeddedContent": "demo-server" }
        """;

    [Fact]
    public void TheShippedFileNamesTheEmbeddedServersAndEightModules()
    {
        var settings = PlayerBuildSettings.Load(Path.Combine(AppContext.BaseDirectory, PlayerBuildSettings.RelativePath));

        Assert.Equal(PlayerBuildSettings.Embedded, settings.VersionService);
        Assert.Equal(8, settings.AotMetadataModules.Length);
        // The address passed in takes the place of the embedded marker, and its trailing slash is
        // dropped.
        var launcher = settings.ToLauncher("http://127.0.0.1:5000/");
        Assert.Equal("http://127.0.0.1:5000", launcher.VersionServiceUrl);
        Assert.Equal(settings.AotMetadataModules, launcher.AotMetadataModules);

        // The demo content build makes the key pair and ships the public key beside the settings.
        Assert.NotNull(settings.PublisherKey);
        // The launcher settings hold the same key object, not a copy, so disposing one would
        // affect the other.
        Assert.Same(settings.PublisherKey, launcher.PublisherKey);
    }

    /// <summary>
    /// The value is raw JSON, quotes included; null leaves the member out. A null reason means the
    /// load must succeed.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("\"keys/publisher.pem\"", null)]
    [InlineData("\"\"", "\"publisherKey\" must name a file")]
    [InlineData("\"missing.pem\"", "cannot be used")]
    [InlineData("\"private.pem\"", "holds a private key")]
    public void ANamedPublisherKeyIsReadBesideTheFileAndOneThatCannotBeUsedStopsTheStart(string? value, string? reason)
    {
        using var temp = new TempFolder();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(temp.File("keys"));
        File.WriteAllText(temp.File("keys/publisher.pem"), key.ExportSubjectPublicKeyInfoPem());
        // A readable key of the wrong kind, so its row is refused for being private and not for a
        // broken file.
        File.WriteAllText(temp.File("private.pem"), key.ExportPkcs8PrivateKeyPem());
        var path = temp.File("build.json");
        // For "missing.pem" the text becomes "publisherKey": "missing.pem", "embeddedContent":
        // "demo-server".
        File.WriteAllText(path, value == null ? Good : Good.Replace("\"embeddedContent\"", "\"publisherKey\": " + value + ", \"embeddedContent\"", StringComparison.Ordinal));

        if (reason != null)
        {
            Assert.Contains(reason, Assert.Throws<LaunchSetupException>(() => PlayerBuildSettings.Load(path)).Message);
            return;
        }

        var settings = PlayerBuildSettings.Load(path);
        // No member gives no key, and a named file must give one; the key is not silently dropped.
        Assert.Equal(value != null, settings.PublisherKey != null);
        if (settings.PublisherKey != null)
        {
            // The loaded key is a separate object, so the two are compared by their encoded public
            // parts.
            Assert.Equal(key.ExportSubjectPublicKeyInfo(), settings.PublisherKey.ExportSubjectPublicKeyInfo());
        }
    }

    /// <summary>
    /// Dropping "a" and "b" leaves six names, while turning "h" into a blank keeps eight entries;
    /// both get the same message, so a blank name does not count. Replacing the only "{" with "["
    /// makes the JSON malformed.
    /// </summary>
    [Theory]
    [InlineData("\"versionService\": \"https://v.example\"", "\"versionService\": \"ftp://v.example\"", "\"versionService\" must be an http(s) address")]
    [InlineData("\"contentSource\": \"http://127.0.0.1:8080\"", "\"contentSource\": \"\"", "\"contentSource\" must be an http(s) address")]
    [InlineData("\"a\", \"b\", ", "", "\"aotMetadataModules\" must list 8 module names")]
    [InlineData("\"h\"", "\" \"", "\"aotMetadataModules\" must list 8 module names")]
    [InlineData("\"Entry.json\"", "\"\"", "must not be empty")]
    [InlineData("\"codeModuleAsset\"", "\"codeModule\"", "cannot be read")]
    [InlineData("\"Game.dll.bytes\"", "null", "'codeModuleAsset'")]
    [InlineData("[\"a\", \"b\", \"c\", \"d\", \"e\", \"f\", \"g\", \"h\"]", "null", "'aotMetadataModules'")]
    [InlineData("{", "[", "cannot be read")]
    [InlineData("\"embeddedContent\": \"demo-server\"", "\"embeddedContent\": \"demo-server\", \"embeddedBytesPerSecond\": -1", "\"embeddedBytesPerSecond\" must be 0")]
    public void AWrongFileIsRefusedWithTheReason(string find, string replace, string reason)
    {
        using var temp = new TempFolder();
        var path = temp.File("build.json");
        // If the text to find were not in Good, the file would stay valid and the expected
        // exception would not come.
        File.WriteAllText(path, Good.Replace(find, replace, StringComparison.Ordinal));

        var error = Assert.Throws<LaunchSetupException>(() => PlayerBuildSettings.Load(path));

        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Wrong case, an unknown name and an explicit null are all refused, although leaving the
    /// member out is accepted.
    /// </summary>
    [Theory]
    [InlineData("\"PublisherKey\": \"keys/publisher.pem\"", "'PublisherKey'")] // the name of the key the file gives
    [InlineData("\"PublisherKeyFile\": \"keys/publisher.pem\"", "'PublisherKeyFile'")]
    [InlineData("\"publisherkey\": \"keys/publisher.pem\"", "'publisherkey'")]
    [InlineData("\"publisherKey\": null", "'publisherKey'")]
    [InlineData("\"EmbeddedContent\": \"demo-server\"", "'EmbeddedContent'")]
    public void MemberNamesAreExactAndOnlyAnAbsentKeyMeansNone(string member, string named)
    {
        using var temp = new TempFolder();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(temp.File("keys"));
        // The key file exists and is valid, so the refusal can come only from the member itself.
        File.WriteAllText(temp.File("keys/publisher.pem"), key.ExportSubjectPublicKeyInfoPem());
        var path = temp.File("build.json");
        // The "EmbeddedContent" row ends up beside the correctly spelled member, so it is refused
        // as an extra name and not because the right one is missing.
        File.WriteAllText(path, Good.Replace("\"embeddedContent\"", member + ", \"embeddedContent\"", StringComparison.Ordinal));

        var error = Assert.Throws<LaunchSetupException>(() => PlayerBuildSettings.Load(path));

        Assert.Contains(named, error.Message);
        // The reason must stay on one line, even when it comes from reading the JSON.
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void AMissingFileIsNamed()
    {
        using var temp = new TempFolder();

        // The folder exists and only the file is missing; the message must give its full path.
        var error = Assert.Throws<LaunchSetupException>(() => PlayerBuildSettings.Load(temp.File("none.json")));

        Assert.Contains(temp.File("none.json"), error.Message);
    }
}
