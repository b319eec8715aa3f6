/*
 * Checks the signing of bundle assets and the reading of the keys used for it. A signature asset
 * is a manifest, listing each asset's name, length and SHA-256 hash in order, followed by a
 * fixed-length ECDSA signature over that manifest. TryReadManifest checks the signature and the
 * manifest's form, while Verify also compares the manifest with the assets given. The tests sign a
 * fresh list from Assets, change either the list or the signed bytes, and expect false instead of
 * an exception. Unusable PEM keys, in contrast, must throw InvalidDataException with a reason.
 */
using System.Security.Cryptography;
using System.Text;
using Corvel.Engine.Bundles;

namespace Corvel.Engine.Tests.Bundles;

public sealed class BundleSignatureTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own new key pair, so nothing depends on a stored key.
    /// </summary>
    private readonly ECDsa _key = BundleSignature.CreateKey();

    public void Dispose() => _key.Dispose();

    [Fact]
    public void TheSameAssetsInTheSameOrderVerifyWithThePublicKeyAlone()
    {
        var assets = Assets();
        var signature = BundleSignature.Sign(assets, _key);
        // Exporting only the public part and reading it back shows that verification does not need
        // the private key.
        using var publicKey = BundleSignature.ReadPublicKey(_key.ExportSubjectPublicKeyInfoPem());

        var manifest = BundleSignature.Manifest(assets);
        Assert.Equal(manifest.Length + BundleSignature.SignatureLength, signature.Length);
        Assert.Equal(manifest, signature[..manifest.Length]);
        Assert.StartsWith("corvel-bundle-signature/2\n", Encoding.UTF8.GetString(manifest));
        // Assets is called again here, so equal content is enough and the arrays need not be the
        // same objects.
        Assert.True(BundleSignature.Verify(Assets(), signature, publicKey));
        Assert.True(BundleSignature.TryReadManifest(signature, publicKey, out var read));
        // Hashes are compared as hexadecimal text because byte arrays inside tuples are equal only
        // when they are the same object.
        Assert.Equal(assets.Select(a => (a.Key, a.Value.LongLength, Convert.ToHexString(SHA256.HashData(a.Value)))), read.Select(e => (e.Name, e.Length, Convert.ToHexString(e.Sha256))));
    }

    [Theory]
    [InlineData("manifest byte")]
    [InlineData("signature byte")]
    [InlineData("first form")] // the manifest under the earlier tag, validly signed
    [InlineData("name twice")] // validly signed, but one name would stand for two assets
    [InlineData("too large")]
    public void ASignatureAssetThatIsAlteredOrNotOfThisFormGivesNoManifest(string change)
    {
        var assets = Assets();
        var signature = BundleSignature.Sign(assets, _key);
        switch (change)
        {
            // The tag takes 26 bytes and the entry count 4, so index 30 is the first byte of the
            // first name's length. The signature no longer matches the manifest after this.
            case "manifest byte": signature[30] ^= 1; break;
            case "signature byte": signature[^1] ^= 1; break;
            case "first form":
                var manifest = BundleSignature.Manifest(assets);
                // Overwrites the version digit in the tag and then signs the result, so the
                // signature is valid and only the tag can cause the refusal.
                manifest["corvel-bundle-signature/".Length] = (byte)'1';
                signature = [.. manifest, .. _key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)];
                break;
            case "name twice":
                signature = BundleSignature.Sign([.. assets, assets[0]], _key);
                break;
            case "too large":
                // The name alone has as many bytes as the limit allows, so the tag, the lengths,
                // the hash and the signature push the whole over it. The list is replaced as well,
                // so Verify is given the very assets that were signed.
                assets = [KeyValuePair.Create(new string('n', BundleSignature.MaxAssetLength), new byte[1])];
                signature = BundleSignature.Sign(assets, _key);
                break;
        }

        Assert.False(BundleSignature.TryReadManifest(signature, _key, out _));
        Assert.False(BundleSignature.Verify(assets, signature, _key));
    }

    [Theory]
    [InlineData("negative count")]
    [InlineData("count past the entries")]
    [InlineData("negative name length")]
    [InlineData("name longer than the manifest")]
    [InlineData("name not UTF-8")]
    [InlineData("negative asset length")]
    [InlineData("names the signature asset")]
    [InlineData("a name twice")]
    [InlineData("trailing bytes")]
    public void AManifestSignedByTheKeyButMalformedGivesFalseWithoutThrowing(string change)
    {
        var assets = Assets();
        var manifest = BundleSignature.Manifest(assets);
        var count = "corvel-bundle-signature/2\n".Length;
        // Offsets follow the manifest's layout: tag, 32-bit count, then for each entry a 32-bit
        // name length, the name and a 64-bit asset length. The first name has 24 bytes, so the
        // first asset length starts at 30 + 4 + 24 = 58.
        var firstName = count + sizeof(int);
        var firstLength = firstName + sizeof(int) + Encoding.UTF8.GetByteCount(assets[0].Key);
        switch (change)
        {
            case "negative count": BitConverter.TryWriteBytes(manifest.AsSpan(count), -1); break;
            // Claims a fourth entry where the manifest holds three, so a reader that trusts the
            // count runs off the end.
            case "count past the entries": BitConverter.TryWriteBytes(manifest.AsSpan(count), assets.Count + 1); break;
            case "negative name length": BitConverter.TryWriteBytes(manifest.AsSpan(firstName), -1); break;
            // The value is the length of the entire manifest, which is more than the bytes left
            // after this field.
            case "name longer than the manifest": BitConverter.TryWriteBytes(manifest.AsSpan(firstName), manifest.Length); break;
            // The byte 0xFF never occurs in valid UTF-8.
            case "name not UTF-8": manifest[firstName + sizeof(int)] = 0xFF; break;
            case "negative asset length": BitConverter.TryWriteBytes(manifest.AsSpan(firstLength), -1L); break;
            case "names the signature asset": manifest = BundleSignature.Manifest([.. assets, KeyValuePair.Create(BundleSignature.AssetName, new byte[1])]); break;
            case "a name twice": manifest = BundleSignature.Manifest([.. assets, assets[1]]); break;
            case "trailing bytes": manifest = [.. manifest, 0]; break;
        }

        // Signing comes after the change, so the signature is valid and the refusal has to come
        // from parsing the manifest.
        byte[] signature = [.. manifest, .. _key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)];

        Assert.False(BundleSignature.TryReadManifest(signature, _key, out var read));
        Assert.Null(read);
        Assert.False(BundleSignature.Verify(assets, signature, _key));
    }

    [Theory]
    [InlineData("renamed")]
    [InlineData("reordered")]
    [InlineData("byte changed")]
    [InlineData("truncated")]
    [InlineData("byte appended")]
    [InlineData("dropped")]
    [InlineData("added")]
    public void AnyChangeOfNamesOrderOrBytesFails(string change)
    {
        var assets = Assets();
        // The signature is made before the list changes and stays intact, so Verify can fail only
        // by comparing the manifest with the assets.
        var signature = BundleSignature.Sign(assets, _key);
        switch (change)
        {
            case "renamed": assets[1] = KeyValuePair.Create("Other.dll.bytes", assets[1].Value); break;
            case "reordered": (assets[0], assets[1]) = (assets[1], assets[0]); break;
            // Changes the array in place, which does not affect other tests because Assets builds
            // new arrays on each call.
            case "byte changed": assets[2].Value[100] ^= 1; break;
            case "truncated": assets[2] = KeyValuePair.Create(assets[2].Key, assets[2].Value[..^1]); break;
            case "byte appended": assets[2] = KeyValuePair.Create(assets[2].Key, (byte[])[.. assets[2].Value, 0]); break;
            case "dropped": assets.RemoveAt(0); break;
            case "added": assets.Add(KeyValuePair.Create("Extra.dll.bytes", new byte[] { 1 })); break;
        }

        Assert.False(BundleSignature.Verify(assets, signature, _key));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(63)]
    public void AnotherKeyOrAShortOrEmptySignatureFailsWithoutThrowing(int keep)
    {
        var assets = Assets();
        var signature = BundleSignature.Sign(assets, _key);
        using var other = BundleSignature.CreateKey();

        Assert.False(BundleSignature.Verify(assets, signature, other));
        Assert.False(BundleSignature.Verify(assets, signature.AsSpan(0, keep), _key));
        // One extra byte shifts where the signature at the end is taken from, so neither part is
        // what was signed.
        Assert.False(BundleSignature.Verify(assets, [.. signature, 0], _key));
    }

    [Fact]
    public void PrivateKeysReadFromBothPemFormsAndSignForTheirPublicKey()
    {
        using var publicKey = BundleSignature.ReadPublicKey(_key.ExportSubjectPublicKeyInfoPem());
        // Covers the PKCS#8 and the EC-specific PEM forms. ECDSA signatures differ from run to
        // run, so the result is verified and not compared byte for byte.
        foreach (var pem in new[] { _key.ExportPkcs8PrivateKeyPem(), _key.ExportECPrivateKeyPem() })
        {
            using var read = BundleSignature.ReadPrivateKey(pem);
            Assert.True(BundleSignature.Verify(Assets(), BundleSignature.Sign(Assets(), read), publicKey));
        }
    }

    [Theory]
    [InlineData("garbage", "no PEM key")]
    [InlineData("private", "holds a private key")]
    [InlineData("certificate", "not \"PUBLIC KEY\"")]
    [InlineData("P-384", "not on the P-256 curve")]
    [InlineData("RSA", "cannot be read")]
    [InlineData("damaged", "cannot be read")]
    public void APublicKeyThatIsNotAP256PublicKeyIsRefusedWithTheReason(string kind, string reason)
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        // The RSA and P-384 keys carry the same PUBLIC KEY label as a good key, so the label check
        // passes and the key itself must be refused. The last arm is the damaged case, with the
        // right label around bytes that are no key.
        var pem = kind switch
        {
            "garbage" => "not a key",
            "private" => _key.ExportPkcs8PrivateKeyPem(),
            "certificate" => PemEncoding.WriteString("CERTIFICATE", new byte[] { 1, 2, 3 }),
            "P-384" => p384.ExportSubjectPublicKeyInfoPem(),
            "RSA" => rsa.ExportSubjectPublicKeyInfoPem(),
            _ => PemEncoding.WriteString("PUBLIC KEY", new byte[] { 0x30, 0x03, 0x02, 0x01, 0x00 }),
        };

        var error = Assert.Throws<InvalidDataException>(() => BundleSignature.ReadPublicKey(pem));

        Assert.Contains(reason, error.Message);
    }

    [Theory]
    [InlineData("public", "no PEM private key")]
    [InlineData("encrypted", "encrypted")]
    [InlineData("P-384", "not on the P-256 curve")]
    public void APrivateKeyThatCannotSignIsRefusedWithTheReason(string kind, string reason)
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // The last arm serves the P-384 case, a readable private key that is refused for its
        // curve.
        var pem = kind switch
        {
            "public" => _key.ExportSubjectPublicKeyInfoPem(),
            "encrypted" => _key.ExportEncryptedPkcs8PrivateKeyPem("pw", new PbeParameters(PbeEncryptionAlgorithm.Aes128Cbc, HashAlgorithmName.SHA256, 1000)),
            _ => p384.ExportPkcs8PrivateKeyPem(),
        };

        var error = Assert.Throws<InvalidDataException>(() => BundleSignature.ReadPrivateKey(pem));

        Assert.Contains(reason, error.Message);
    }

    private static List<KeyValuePair<string, byte[]>> Assets()
    {
        // The fixed seed makes every call return equal bytes, which lets tests sign one list and
        // verify another. Tests also rely on the order: the code asset is at index 2 and is long
        // enough for a change at byte 100.
        var code = new byte[4096];
        new Random(7).NextBytes(code);
        return [KeyValuePair.Create("System.Runtime.dll.bytes", Bytes("meta one")), KeyValuePair.Create("System.dll.bytes", Bytes("meta two")), KeyValuePair.Create("Game.dll.bytes", code)];
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);
}
