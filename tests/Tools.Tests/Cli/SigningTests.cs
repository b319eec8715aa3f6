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
    public void KeygenThenPackSignGivesABundleWhoseAssetsTemplatesIncludedVerifyInTheOrderGiven()
    {
        var (privateKey, publicKey) = (_temp.File("publisher.pem"), _temp.File("publisher.pub.pem"));
        Assert.Equal(0, Run("keygen", privateKey, publicKey).Code);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));
        }

        var meta = _temp.Write("in/meta.bin", "metadata image");
        var code = _temp.Write("in/code.bin", "code module");
        var entry = _temp.Write("in/entry.json", "{\"name\":\"Entry\"}");
        var bundlePath = _temp.File("hotfix.assetbundle");
        var (exit, output, _) = Run("pack", bundlePath, "System.dll.bytes=" + meta, "--template", "Entry.json=" + entry, "Game.dll.bytes=" + code, "--sign", privateKey);

        Assert.Equal(0, exit);
        Assert.Contains("signed", output);
        using var bundle = AssetBundle.LoadFromFile(bundlePath)!;
        using var key = BundleSignature.ReadPublicKey(File.ReadAllText(publicKey));
        var signature = bundle.LoadAsset(BundleSignature.AssetName)!;
        List<KeyValuePair<string, byte[]>> signed =
            [new("System.dll.bytes", File.ReadAllBytes(meta)), new("Entry.json", File.ReadAllBytes(entry)), new("Game.dll.bytes", File.ReadAllBytes(code))];
        Assert.True(BundleSignature.Verify(signed, signature, key));
        Assert.Equal(SignedReadFailure.None, SignedAssets.Read(bundle, key).Failure);
        Assert.False(BundleSignature.Verify(signed[..2], signature, key));
        signed.Reverse();
        Assert.False(BundleSignature.Verify(signed, signature, key));
        Assert.Equal("{\"name\":\"Entry\"}", bundle.LoadTemplateText("Entry.json"));
    }

    [Fact]
    public void KeygenNeverReplacesAKeyAndBadKeysWriteNoBundle()
    {
        var (privateKey, publicKey) = (_temp.File("publisher.pem"), _temp.File("publisher.pub.pem"));
        Assert.Equal(0, Run("keygen", privateKey, publicKey).Code);
        var data = _temp.Write("in/code.bin", "code");
        var encrypted = _temp.Write("encrypted.pem", BundleSignature.CreateKey().ExportEncryptedPkcs8PrivateKeyPem(
            "pw", new System.Security.Cryptography.PbeParameters(System.Security.Cryptography.PbeEncryptionAlgorithm.Aes128Cbc, System.Security.Cryptography.HashAlgorithmName.SHA256, 1000)));
        var before = _temp.Snapshot();
        var privateText = File.ReadAllText(privateKey);
        var bundle = _temp.File("x.assetbundle");

        string[][] bad =
        [
            ["keygen", privateKey, _temp.File("new.pub.pem")],
            ["keygen", _temp.File("new.pem"), publicKey],
            ["keygen", _temp.File("same.pem"), _temp.File("same.pem")],
            ["pack", bundle, "a=" + data, "--sign", publicKey], // the public half cannot sign
            ["pack", bundle, "a=" + data, "--sign", encrypted],
            ["pack", bundle, "a=" + data, "--sign", _temp.File("missing.pem")],
            ["pack", bundle, BundleSignature.AssetName + "=" + data, "--sign", privateKey],
        ];
        foreach (var args in bad)
        {
            var (code, _, error) = Run(args);
            Assert.True(code == 1, string.Join(" ", args) + ": " + error);
            Assert.StartsWith("error: ", error);
        }

        Assert.Equal(before, _temp.Snapshot());
        Assert.Equal(privateText, File.ReadAllText(privateKey));
    }

    [Theory]
    [InlineData("key", "is the signing key")]
    [InlineData("key by another path", "is the signing key")]
    [InlineData("key through a symbolic link", "is the signing key")]
    [InlineData("key through a linked folder", "is the signing key")]
    [InlineData("key through a hard link", "is the signing key")]
    [InlineData("input", "is the file")]
    [InlineData("template through a symbolic link", "is the file")]
    public void AnOutputThatIsTheKeyOrAnInputIsRefusedAndNothingIsWritten(string output, string reason)
    {
        var (privateKey, publicKey) = (_temp.File("keys/publisher.pem"), _temp.File("keys/publisher.pub.pem"));
        Directory.CreateDirectory(_temp.File("keys"));
        Assert.Equal(0, Run("keygen", privateKey, publicKey).Code);
        var code = _temp.Write("in/code.bin", "code module");
        var entry = _temp.Write("in/entry.json", "{}");
        var target = output switch
        {
            "key" => privateKey,
            "key by another path" => _temp.File("in/../keys/./publisher.pem"),
            "key through a symbolic link" => File.CreateSymbolicLink(_temp.File("out.assetbundle"), privateKey).FullName,
            "key through a linked folder" => Path.Combine(Directory.CreateSymbolicLink(_temp.File("linked"), _temp.File("keys")).FullName, "publisher.pem"),
            "key through a hard link" => HardLink(privateKey, _temp.File("out.assetbundle")),
            "input" => code,
            _ => File.CreateSymbolicLink(_temp.File("out.assetbundle"), entry).FullName,
        };
        var before = _temp.Snapshot();
        var texts = new[] { privateKey, code, entry }.Select(File.ReadAllText).ToArray();

        var (exit, _, error) = Run("pack", target, "Game.dll.bytes=" + code, "--template", "Entry.json=" + entry, "--sign", privateKey);

        Assert.Equal(1, exit);
        Assert.StartsWith("error: The output \"" + target + "\" " + reason, error);
        Assert.Equal(before, _temp.Snapshot());
        Assert.Equal(texts, new[] { privateKey, code, entry }.Select(File.ReadAllText));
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
    public void BundleWriterSignsEveryAssetTemplatesIncludedAndIsSealedAfterwards()
    {
        using var key = BundleSignature.CreateKey();
        var writer = new BundleWriter();
        writer.Add("a.bytes", [1, 2]);
        writer.AddTemplate("t.json", "{}");
        writer.Sign(key);

        Assert.Equal(["a.bytes", "t.json", BundleSignature.AssetName], writer.Names);
        using (var bundle = AssetBundle.LoadFromFile(WriteBundle(writer))!)
        {
            Assert.True(BundleSignature.Verify([new("a.bytes", [1, 2]), new("t.json", "{}"u8.ToArray())], bundle.LoadAsset(BundleSignature.AssetName)!, key));
        }

        Assert.Throws<InvalidOperationException>(() => writer.Add("b.bytes", [3]));
        Assert.Throws<InvalidOperationException>(() => writer.Sign(key));
    }

    private static (int Code, string Output, string Error) Run(params string[] args) => ContentToolTests.Run(args);

    private string WriteBundle(BundleWriter writer)
    {
        var path = _temp.File("written.assetbundle");
        writer.WriteFile(path);
        return path;
    }

    /// <summary>Makes <paramref name="link"/> a second name of <paramref name="file"/>.</summary>
    private static string HardLink(string file, string link)
    {
        using var ln = System.Diagnostics.Process.Start("ln", [file, link]);
        Assert.True(ln.WaitForExit(10_000) && ln.ExitCode == 0, "ln failed");
        return link;
    }
}
