using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Corvel.Engine.Bundles;

/// <summary>The publisher's signature over named assets of a bundle: ECDSA on the P-256 curve with SHA-256.</summary>
/// <remarks>
/// The signed message is the tag "corvel-bundle-signature/1\n", the asset count, then per asset in the order
/// given its UTF-8 name length and name, its byte length and its SHA-256, all lengths little-endian. Lengths
/// make the message unambiguous, so a renamed, reordered, truncated, added, dropped or substituted asset
/// changes it. The signature is stored as the asset <see cref="AssetName"/>: 64 bytes, r then s.
/// </remarks>
public static class BundleSignature
{
    /// <summary>The asset that carries the signature; readers that do not check signatures never ask for it.</summary>
    public const string AssetName = "publisher.signature";

    private const string CurveOid = "1.2.840.10045.3.1.7";
    private const string PublicLabel = "PUBLIC KEY";
    private const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    private static readonly byte[] Tag = "corvel-bundle-signature/1\n"u8.ToArray();

    /// <summary>A new key pair for signing.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Signs the assets, in the order given.</summary>
    public static byte[] Sign(IReadOnlyList<KeyValuePair<string, byte[]>> assets, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        return privateKey.SignData(Message(assets), HashAlgorithmName.SHA256, Format);
    }

    /// <summary>True when <paramref name="signature"/> was made by the key's owner over exactly these assets in this order.</summary>
    /// <remarks>A signature of the wrong length or form is simply false.</remarks>
    public static bool Verify(IReadOnlyList<KeyValuePair<string, byte[]>> assets, ReadOnlySpan<byte> signature, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        return publicKey.VerifyData(Message(assets), signature, HashAlgorithmName.SHA256, Format);
    }

    /// <summary>The message that the signature covers.</summary>
    public static byte[] Message(IReadOnlyList<KeyValuePair<string, byte[]>> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var size = Tag.Length + sizeof(int);
        foreach (var (name, bytes) in assets)
        {
            ArgumentNullException.ThrowIfNull(name, nameof(assets));
            ArgumentNullException.ThrowIfNull(bytes, nameof(assets));
            size += sizeof(int) + Encoding.UTF8.GetByteCount(name) + sizeof(long) + SHA256.HashSizeInBytes;
        }

        var message = new byte[size];
        var span = message.AsSpan();
        Tag.CopyTo(span);
        span = span[Tag.Length..];
        BinaryPrimitives.WriteInt32LittleEndian(span, assets.Count);
        span = span[sizeof(int)..];
        foreach (var (name, bytes) in assets)
        {
            var nameLength = Encoding.UTF8.GetBytes(name, span[sizeof(int)..]);
            BinaryPrimitives.WriteInt32LittleEndian(span, nameLength);
            span = span[(sizeof(int) + nameLength)..];
            BinaryPrimitives.WriteInt64LittleEndian(span, bytes.LongLength);
            span = span[sizeof(long)..];
            SHA256.HashData(bytes, span);
            span = span[SHA256.HashSizeInBytes..];
        }

        return message;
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
