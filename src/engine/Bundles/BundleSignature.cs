using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Corvel.Engine.Bundles;

/// <summary>The publisher's signature over the assets of a bundle: a signed manifest, ECDSA on the P-256 curve with SHA-256.</summary>
/// <remarks>
/// The manifest is the tag "corvel-bundle-signature/2\n", the asset count, then per asset in the order given its
/// UTF-8 name length and name, its byte length and its SHA-256, all lengths little-endian. Lengths make it
/// unambiguous, so a renamed, reordered, truncated, added, dropped or substituted asset changes it. The asset
/// <see cref="AssetName"/> holds the manifest followed by its signature (64 bytes, r then s). A reader checks the
/// signature over the manifest first, so the lengths it then caps its reads at are the publisher's.
/// </remarks>
public static class BundleSignature
{
    /// <summary>The asset that carries the signature; readers that do not check signatures never ask for it.</summary>
    public const string AssetName = "publisher.signature";

    /// <summary>The largest signature asset a reader takes; it is read before anything in it can be trusted.</summary>
    public const int MaxAssetLength = 1 << 20;

    /// <summary>The length of the signature at the end of the asset.</summary>
    public const int SignatureLength = 64;

    private const string CurveOid = "1.2.840.10045.3.1.7";
    private const string PublicLabel = "PUBLIC KEY";
    private const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;
    private const int EntryOverhead = sizeof(int) + sizeof(long) + SHA256.HashSizeInBytes;

    private static readonly byte[] Tag = "corvel-bundle-signature/2\n"u8.ToArray();
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A new key pair for signing.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The signature asset over the assets in the order given: their manifest, then its signature.</summary>
    public static byte[] Sign(IReadOnlyList<KeyValuePair<string, byte[]>> assets, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        var manifest = Manifest(assets);
        return [.. manifest, .. privateKey.SignData(manifest, HashAlgorithmName.SHA256, Format)];
    }

    /// <summary>True when <paramref name="signatureAsset"/> was made by the key's owner over exactly these assets in this order.</summary>
    /// <remarks>An asset of the wrong length or form is simply false.</remarks>
    public static bool Verify(IReadOnlyList<KeyValuePair<string, byte[]>> assets, ReadOnlySpan<byte> signatureAsset, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (!TryReadManifest(signatureAsset, publicKey, out var manifest) || manifest.Count != assets.Count)
        {
            return false;
        }

        for (var i = 0; i < assets.Count; i++)
        {
            var (name, bytes) = assets[i];
            var signed = manifest[i];
            if (signed.Name != name || signed.Length != bytes.LongLength || !SHA256.HashData(bytes).AsSpan().SequenceEqual(signed.Sha256))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The manifest of the assets: what the signature covers.</summary>
    public static byte[] Manifest(IReadOnlyList<KeyValuePair<string, byte[]>> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var size = Tag.Length + sizeof(int);
        foreach (var (name, bytes) in assets)
        {
            ArgumentNullException.ThrowIfNull(name, nameof(assets));
            ArgumentNullException.ThrowIfNull(bytes, nameof(assets));
            size += EntryOverhead + StrictUtf8.GetByteCount(name);
        }

        var manifest = new byte[size];
        var span = manifest.AsSpan();
        Tag.CopyTo(span);
        span = span[Tag.Length..];
        BinaryPrimitives.WriteInt32LittleEndian(span, assets.Count);
        span = span[sizeof(int)..];
        foreach (var (name, bytes) in assets)
        {
            var nameLength = StrictUtf8.GetBytes(name, span[sizeof(int)..]);
            BinaryPrimitives.WriteInt32LittleEndian(span, nameLength);
            span = span[(sizeof(int) + nameLength)..];
            BinaryPrimitives.WriteInt64LittleEndian(span, bytes.LongLength);
            span = span[sizeof(long)..];
            SHA256.HashData(bytes, span);
            span = span[SHA256.HashSizeInBytes..];
        }

        return manifest;
    }

    /// <summary>Checks the signature of a signature asset and reads its manifest; false when it is malformed or not the key owner's.</summary>
    /// <remarks>The signature is checked before anything of the manifest is read. A manifest naming an asset twice is malformed.</remarks>
    public static bool TryReadManifest(ReadOnlySpan<byte> signatureAsset, ECDsa publicKey, [NotNullWhen(true)] out IReadOnlyList<SignedAsset>? manifest)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        manifest = null;
        if (signatureAsset.Length < Tag.Length + sizeof(int) + SignatureLength || signatureAsset.Length > MaxAssetLength)
        {
            return false;
        }

        var body = signatureAsset[..^SignatureLength];
        if (!publicKey.VerifyData(body, signatureAsset[^SignatureLength..], HashAlgorithmName.SHA256, Format))
        {
            return false;
        }

        if (!body.StartsWith(Tag))
        {
            return false;
        }

        body = body[Tag.Length..];
        var count = BinaryPrimitives.ReadInt32LittleEndian(body);
        body = body[sizeof(int)..];
        if (count < 0 || count > body.Length / EntryOverhead)
        {
            return false;
        }

        var entries = new List<SignedAsset>(count);
        var names = new HashSet<string>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            if (body.Length < EntryOverhead)
            {
                return false;
            }

            var nameLength = BinaryPrimitives.ReadInt32LittleEndian(body);
            if (nameLength < 0 || nameLength > body.Length - EntryOverhead)
            {
                return false;
            }

            string name;
            try
            {
                name = StrictUtf8.GetString(body.Slice(sizeof(int), nameLength));
            }
            catch (DecoderFallbackException)
            {
                return false;
            }

            body = body[(sizeof(int) + nameLength)..];
            var length = BinaryPrimitives.ReadInt64LittleEndian(body);
            var hash = body.Slice(sizeof(long), SHA256.HashSizeInBytes).ToArray();
            body = body[(sizeof(long) + SHA256.HashSizeInBytes)..];
            if (length < 0 || name == AssetName || !names.Add(name))
            {
                return false;
            }

            entries.Add(new SignedAsset(name, length, hash));
        }

        if (!body.IsEmpty)
        {
            return false;
        }

        manifest = entries;
        return true;
    }

    /// <summary>Reads a P-256 public key from PEM text ("BEGIN PUBLIC KEY").</summary>
    /// <exception cref="InvalidDataException">The text holds no such key, a private key, or a key on another curve.</exception>
    public static ECDsa ReadPublicKey(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        if (!PemEncoding.TryFind(pem, out var fields))
        {
            throw new InvalidDataException("the text holds no PEM key");
        }

        var label = pem[fields.Label];
        if (label != PublicLabel)
        {
            // A private key in a client's settings would ship the publisher's secret with every copy.
            throw new InvalidDataException(label.Contains("PRIVATE", StringComparison.Ordinal)
                ? "the file holds a private key; give the public key only"
                : $"the PEM block is \"{label}\", not \"{PublicLabel}\"");
        }

        return Import(key => key.ImportFromPem(pem));
    }

    /// <summary>Reads a P-256 private key from unencrypted PEM text ("BEGIN PRIVATE KEY" or "BEGIN EC PRIVATE KEY").</summary>
    /// <exception cref="InvalidDataException">The text holds no such key, or a key on another curve.</exception>
    public static ECDsa ReadPrivateKey(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        if (!PemEncoding.TryFind(pem, out var fields) || !pem[fields.Label].Contains("PRIVATE", StringComparison.Ordinal))
        {
            throw new InvalidDataException("the text holds no PEM private key");
        }

        if (pem[fields.Label].StartsWith("ENCRYPTED", StringComparison.Ordinal))
        {
            throw new InvalidDataException("the private key is encrypted; give it unencrypted");
        }

        return Import(key => key.ImportFromPem(pem));
    }

    private static ECDsa Import(Action<ECDsa> import)
    {
        var key = ECDsa.Create();
        try
        {
            import(key);
            if (key.ExportParameters(includePrivateParameters: false).Curve.Oid?.Value != CurveOid)
            {
                throw new InvalidDataException("the key is not on the P-256 curve");
            }

            return key;
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new InvalidDataException("the key cannot be read: " + ex.Message, ex);
        }
        catch (InvalidDataException)
        {
            key.Dispose();
            throw;
        }
    }
}
