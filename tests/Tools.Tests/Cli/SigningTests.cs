/*
 * Follows a signing key from creation to use: keygen writes a key pair, pack --sign adds a
 * signature asset to a bundle, and the engine's own reader and verifier check the result. The
 * signature covers the binary assets and their order, but not templates. The remaining tests cover
 * refused keys and paths, wrong command lines and the state of a BundleWriter once it has signed.
 * Commands go through the Run helper of ContentToolTests.
 */
using Corvel.Engine.Bundles;
using Corvel.Tools.Bundles;
using Corvel.Tools.Cli;

namespace Corvel.Tools.Tests.Cli;

/// <summary>keygen and pack --sign, checked with the public key alone as a client would.</summary>
public sealed class SigningTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void KeygenThenPackSignGivesABundleWhoseCodeAssetsVerifyInTheOrderGiven()
    {
        var (privateKey, publicKey) = (_temp.Combine("publisher.pem"), _temp.Combine("publisher.pub.pem"));
        Assert.Equal(0, Run("keygen", privateKey, publicKey).Code);
        // Unix file modes are not supported on Windows. Elsewhere only the owner may read or write
        // the private key.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));
        }

        var meta = _temp.Write("in/meta.bin", "metadata image");
        var code = _temp.Write("in/code.bin", "code module");
        var entry = _temp.Write("in/entry.json", "{\"name\":\"Entry\"}");
        var bundlePath = _temp.Combine("hotfix.assetbundle");
        // The template stands between the two binary assets, so the check below also shows that it
        // is skipped without disturbing their order.
        var (exit, output, _) = Run("pack", bundlePath, "System.dll.bytes=" + meta, "--template", "Entry.json=" + entry, "Game.dll.bytes=" + code, "--sign", privateKey);

        Assert.Equal(0, exit);
        Assert.Contains("signed", output);
        using var bundle = AssetBundle.LoadFromFile(bundlePath)!;
        using var key = BundleSignature.ReadPublicKey(File.ReadAllText(publicKey));
        var signature = bundle.LoadAsset(BundleSignature.AssetName)!;
        // The verifier gets the names and the source bytes in command-line order. The template is
        // left out, since including it would make the signature fail.
        List<KeyValuePair<string, byte[]>> signed = [new("System.dll.bytes", File.ReadAllBytes(meta)), new("Game.dll.bytes", File.ReadAllBytes(code))];
        Assert.True(BundleSignature.Verify(signed, signature, key));
        // The same assets in reverse must fail, because their order is part of what was signed.
        signed.Reverse();
        Assert.False(BundleSignature.Verify(signed, signature, key));
        Assert.Equal("{\"name\":\"Entry\"}", bundle.LoadTemplateText("Entry.json"));
    }

    [Fact]
    public void KeygenNeverReplacesAKeyAndBadKeysWriteNoBundle()
    {
        var (privateKey, publicKey) = (_temp.Combine("publisher.pem"), _temp.Combine("publisher.pub.pem"));
        Assert.Equal(0, Run("keygen", privateKey, publicKey).Code);
        var data = _temp.Write("in/code.bin", "code");
        // A password-protected private key is refused too, as the command line here supplies no
        // password.
        var encrypted = _temp.Write("encrypted.pem", BundleSignature.CreateKey().ExportEncryptedPkcs8PrivateKeyPem(
            "pw", new System.Security.Cryptography.PbeParameters(System.Security.Cryptography.PbeEncryptionAlgorithm.Aes128Cbc, System.Security.Cryptography.HashAlgorithmName.SHA256, 1000)));
        var before = _temp.Snapshot();
        var privateText = File.ReadAllText(privateKey);
        var bundle = _temp.Combine("x.assetbundle");

        // The keygen rows cover an existing private file, an existing public file and one path for
        // both. In the second, the new private key must not be left behind without its partner.
        // The last row tries to pack an asset under the name kept for the signature.
        string[][] bad =
        [
            ["keygen", privateKey, _temp.Combine("new.pub.pem")],
            ["keygen", _temp.Combine("new.pem"), publicKey],
            ["keygen", _temp.Combine("same.pem"), _temp.Combine("same.pem")],
            ["pack", bundle, "a=" + data, "--sign", publicKey], // the public half cannot sign
            ["pack", bundle, "a=" + data, "--sign", encrypted],
            ["pack", bundle, "a=" + data, "--sign", _temp.Combine("missing.pem")],
            ["pack", bundle, BundleSignature.AssetName + "=" + data, "--sign", privateKey],
        ];
        foreach (var args in bad)
        {
            var (code, _, error) = Run(args);
            // The message carries the command and its error text, because the loop would otherwise
            // not tell which row failed.
            Assert.True(code == 1, string.Join(" ", args) + ": " + error);
            Assert.StartsWith("error: ", error);
        }

        Assert.Equal(before, _temp.Snapshot());
        Assert.Equal(privateText, File.ReadAllText(privateKey));
    }

    /// <summary>
    /// In the last row --sign is given twice in two spellings, which still counts as a repeated
    /// option.
    /// </summary>
    [Theory]
    [InlineData("keygen")]
    [InlineData("keygen", "one.pem")]
    [InlineData("pack", "out.assetbundle", "a=b", "--sign")]
    [InlineData("pack", "out.assetbundle", "a=b", "--sign", "k.pem", "--sign=k.pem")]
    public void UsageErrorsExitWithTwo(params string[] args)
    {
        Assert.Equal(2, Run(args).Code);
    }

    [Fact]
    public void BundleWriterSignsOnlyBinaryAssetsAndIsSealedAfterwards()
    {
        using var key = BundleSignature.CreateKey();
        var writer = new BundleWriter();
        writer.Add("a.bytes", [1, 2]);
        writer.AddTemplate("t.json", "{}");
        writer.Sign(key);

        // Signing appends the signature as the last asset, behind the template.
        Assert.Equal(["a.bytes", "t.json", BundleSignature.AssetName], writer.Names);
        // A later asset would not be covered by the signature, so the writer accepts no more. This
        // is a mistake in the calling code, hence InvalidOperationException and not the tool's own
        // exception.
        Assert.Throws<InvalidOperationException>(() => writer.Add("b.bytes", [3]));
        Assert.Throws<InvalidOperationException>(() => writer.Sign(key));
    }

    private static (int Code, string Output, string Error) Run(params string[] args) => ContentToolTests.Run(args);
}
