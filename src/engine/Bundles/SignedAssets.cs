using System.Security.Cryptography;

namespace Corvel.Engine.Bundles;

/// <summary>Why <see cref="SignedAssets.Read"/> refused a bundle.</summary>
public enum SignedReadFailure
{
    /// <summary>Every asset was read and matches the signed manifest.</summary>
    None,

    /// <summary>The bundle has no signature asset.</summary>
    Unsigned,

    /// <summary>The signature asset is malformed, too large, unreadable or not made by the key's owner.</summary>
    SignatureMismatch,

    /// <summary>A signed asset is missing from the bundle or cannot be read.</summary>
    Unreadable,

    /// <summary>A signed asset's length or bytes differ from the manifest's.</summary>
    Altered,

    /// <summary>The bundle holds an asset that the manifest does not list.</summary>
    Uncovered,
}

/// <summary>Every asset of a bundle read once and checked against the publisher's signed manifest.</summary>
/// <remarks>
/// The manifest's signature is checked before any other asset is read, and each asset is read capped at its
/// signed length and hashed as it streams, so a bundle that lies about its sizes costs no more memory than the
/// publisher's own. Callers use the checked bytes in <see cref="Assets"/>, never the file again.
/// </remarks>
public sealed class SignedAssets
{
    private static readonly IReadOnlyDictionary<string, byte[]> NoAssets = new Dictionary<string, byte[]>();

    private SignedAssets(SignedReadFailure failure, string? assetName, IReadOnlyDictionary<string, byte[]> assets)
    {
        Failure = failure;
        AssetName = assetName;
        Assets = assets;
    }

    /// <summary>Why the bundle was refused; <see cref="SignedReadFailure.None"/> when it was not.</summary>
    public SignedReadFailure Failure { get; }

    /// <summary>The asset at fault, for the failures that concern one asset.</summary>
    public string? AssetName { get; }

    /// <summary>The checked bytes of every signed asset by name; empty when refused.</summary>
    public IReadOnlyDictionary<string, byte[]> Assets { get; }

    /// <summary>Reads and checks every asset of <paramref name="bundle"/> against its signature by <paramref name="publicKey"/>'s owner.</summary>
    public static SignedAssets Read(AssetBundle bundle, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(publicKey);
        var signatureLength = bundle.RecordedLength(BundleSignature.AssetName);
        if (signatureLength == null)
        {
            return Refused(SignedReadFailure.Unsigned, null);
        }

        if (signatureLength is < 0 or > BundleSignature.MaxAssetLength
            || bundle.TryReadExactly(BundleSignature.AssetName, signatureLength.Value, null, out var signature) != AssetRead.Read
            || !BundleSignature.TryReadManifest(signature, publicKey, out var manifest))
        {
            return Refused(SignedReadFailure.SignatureMismatch, null);
        }

        var listed = new HashSet<string>(manifest.Count, StringComparer.Ordinal) { BundleSignature.AssetName };
        foreach (var asset in manifest)
        {
            listed.Add(asset.Name);
        }

        foreach (var name in bundle.AssetNames)
        {
            if (!listed.Contains(name))
            {
                return Refused(SignedReadFailure.Uncovered, name);
            }
        }

        var assets = new Dictionary<string, byte[]>(manifest.Count, StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        foreach (var asset in manifest)
        {
            switch (bundle.TryReadExactly(asset.Name, asset.Length, hash, out var bytes))
            {
                case AssetRead.Missing:
                case AssetRead.Damaged:
                    return Refused(SignedReadFailure.Unreadable, asset.Name);
                case AssetRead.WrongLength:
                    return Refused(SignedReadFailure.Altered, asset.Name);
            }

            hash.GetHashAndReset(digest);
            if (!digest.SequenceEqual(asset.Sha256))
            {
                return Refused(SignedReadFailure.Altered, asset.Name);
            }

            assets.Add(asset.Name, bytes!);
        }

        return new SignedAssets(SignedReadFailure.None, null, assets);
    }

    private static SignedAssets Refused(SignedReadFailure failure, string? name) => new(failure, name, NoAssets);
}
