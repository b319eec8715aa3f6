/*
 * Builds signed bundles on disk, spoils them in one way at a time, and checks what
 * SignedAssets.Read reports. Assets gives the content, Signature signs exactly that list, and
 * Bytes, Write and Open turn the entries into an archive, a file and an open bundle. Read returns
 * a failure kind, the name of the asset at fault where there is one, and the checked assets, which
 * stay empty after a refusal. Tests with false or huge sizes also measure the memory allocated by
 * the reading thread, since a correct refusal that first inflates everything would still be a
 * failure.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Corvel.Engine.Bundles;
using Corvel.Tests.Shared;
using Corvel.Tools.Bundles;

namespace Corvel.Engine.Tests.Bundles;

/// <summary>Signed bundles read through <see cref="SignedAssets"/>, whole, altered, damaged, or lying about their sizes.</summary>
public sealed class SignedAssetsTests : IDisposable
{
    private const string Code = "Game.dll.bytes";
    private const string Entry = "Entry.json";
    private const string Level = "settings/level.json";

    private readonly ECDsa _key = BundleSignature.CreateKey();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvel-signed-" + Guid.NewGuid().ToString("N"));

    public SignedAssetsTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// The test's own using statements have closed the bundle by now, so the folder can be deleted
    /// on Windows too.
    /// </summary>
    public void Dispose()
    {
        _key.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void ASignedBundleGivesTheCheckedBytesOfEveryAsset()
    {
        var assets = Assets();
        using var bundle = Open(Write([.. assets, Signature(assets, _key)]));

        var signed = SignedAssets.Read(bundle, _key);

        Assert.Equal(SignedReadFailure.None, signed.Failure);
        // The expected set leaves out the signature asset, so Read must not return it among the
        // assets.
        Assert.Equal(assets.ToDictionary(a => a.Key, a => a.Value), signed.Assets);
    }

    [Theory]
    [InlineData("unsigned", SignedReadFailure.Unsigned, null)]
    [InlineData("other key", SignedReadFailure.SignatureMismatch, null)]
    [InlineData("signature too large", SignedReadFailure.SignatureMismatch, null)]
    [InlineData("template changed", SignedReadFailure.Altered, Entry)]
    [InlineData("referenced text changed", SignedReadFailure.Altered, Level)]
    [InlineData("code byte changed", SignedReadFailure.Altered, Code)]
    [InlineData("asset added", SignedReadFailure.Uncovered, "Extra.json")]
    [InlineData("asset dropped", SignedReadFailure.Unreadable, Level)]
    [InlineData("recorded longer than its data", SignedReadFailure.Unreadable, Code)]
    [InlineData("recorded shorter than its data", SignedReadFailure.Altered, Code)]
    public void AnyChangeToAnAssetOrTheSignatureIsRefusedNamingTheAsset(string spoil, SignedReadFailure failure, string? asset)
    {
        var assets = Assets();
        var signature = Signature(assets, _key);
        // The entries stand in the order Meta, Code, Entry, Level, signature, and the cases below
        // use those positions. The list is a copy, but it shares its byte arrays with assets, so
        // the signature has to be computed before any case changes them.
        List<KeyValuePair<string, byte[]>> entries = [.. assets, signature];
        byte[]? zip = null;
        switch (spoil)
        {
            // Remove finds the pair because it holds the same name and the same array object.
            case "unsigned": entries.Remove(signature); break;
            case "other key":
                using (var other = BundleSignature.CreateKey())
                {
                    entries[^1] = Signature(assets, other);
                }

                break;
            // One byte over the limit is enough for refusal, and the failure is a mismatch, not a
            // missing signature.
            case "signature too large": entries[^1] = KeyValuePair.Create(BundleSignature.AssetName, new byte[BundleSignature.MaxAssetLength + 1]); break;
            case "template changed": entries[2] = Text(Entry, "{\"objects\":[{\"name\":\"Entry\",\"components\":[{\"type\":\"Other.Type\"}]}]}"); break;
            case "referenced text changed": entries[3] = Text(Level, "{\"speed\":1}"); break;
            case "code byte changed": entries[1].Value[^1] ^= 1; break;
            // Every signed asset is still intact here, so the refusal is due only to an asset that
            // the manifest does not list.
            case "asset added": entries.Insert(0, Text("Extra.json", "{}")); break;
            case "asset dropped": entries.RemoveAt(3); break;
            case "recorded longer than its data":
                // The slice makes a new array, so assets[1] keeps its 50,000 bytes. The archive
                // then records 50,000, as signed, but holds only 49,900, and the asset counts as
                // unreadable.
                entries[1] = KeyValuePair.Create(Code, entries[1].Value[..^100]);
                zip = ZipRecords.WithRecordedSize(Bytes(entries), Code, (uint)assets[1].Value.Length);
                break;
            case "recorded shorter than its data":
                // The data is complete, but the archive records 49,999 bytes where 50,000 were
                // signed, so the asset counts as altered.
                zip = ZipRecords.WithRecordedSize(Bytes(entries), Code, (uint)assets[1].Value.Length - 1);
                break;
        }

        // The two size cases supply a finished archive, and the others are packed here from the
        // changed entries.
        using var bundle = Open(Write(zip ?? Bytes(entries)));

        var signed = SignedAssets.Read(bundle, _key);

        Assert.Equal(failure, signed.Failure);
        Assert.Equal(asset, signed.AssetName);
        Assert.Empty(signed.Assets);
    }

    [Theory]
    [InlineData(false)] // the archive records the inflated size
    [InlineData(true)] // the archive records the signed size and inflates to far more
    public void ACodeAssetThatInflatesToAQuarterGibibyteIsRefusedWithoutBeingHeld(bool recordsSignedSize)
    {
        // 256 << 20 is 268,435,456 bytes, more than five thousand times the 50,000 bytes signed
        // for the code asset.
        const int Inflated = 256 << 20;
        var assets = Assets();
        var path = Path.Combine(_folder, "bomb.assetbundle");
        using (var file = File.Create(path))
        using (var archive = new ZipArchive(file, ZipArchiveMode.Create))
        {
            foreach (var (name, bytes) in (List<KeyValuePair<string, byte[]>>)[.. assets, Signature(assets, _key)])
            {
                using var stream = archive.CreateEntry(name).Open();
                // The signature covers the original code, but the archive gets zeros in its place.
                // They are written in 1 MiB pieces, so the test never holds the inflated data
                // itself, and they compress to a small file.
                stream.Write(name == Code ? [] : bytes);
                if (name == Code)
                {
                    var zeros = new byte[1 << 20];
                    for (var written = 0; written < Inflated; written += zeros.Length)
                    {
                        stream.Write(zeros);
                    }
                }
            }
        }

        if (recordsSignedSize)
        {
            // The file can be read back only after the archive is disposed, because that is when
            // its directory is written. With the recorded size now equal to the signed 50,000, the
            // size check alone cannot expose the asset.
            File.WriteAllBytes(path, ZipRecords.WithRecordedSize(File.ReadAllBytes(path), Code, (uint)assets[1].Value.Length));
        }

        using var bundle = Open(path);
        // Counting starts after the archive is built and opened, so only Read is measured.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var signed = SignedAssets.Read(bundle, _key);

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((SignedReadFailure.Altered, Code), (signed.Failure, signed.AssetName));
        // The other assets and the signed length of the code asset: well under a megabyte, nowhere near the inflated size.
        Assert.InRange(allocated, 0, 4 << 20);
    }

    [Theory]
    [InlineData(BundleSignature.AssetName, ulong.MaxValue, SignedReadFailure.SignatureMismatch, null)]
    [InlineData(BundleSignature.AssetName, 0xFFFFFFFF7FFFFFC7, SignedReadFailure.SignatureMismatch, null)] // wraps to the largest array
    [InlineData(Code, ulong.MaxValue, SignedReadFailure.Altered, Code)]
    [InlineData(Code, 0xFFFFFFFF7FFFFFC7, SignedReadFailure.Altered, Code)]
    public void AZip64SizeBelowZeroIsRefusedWithoutThrowingOrAllocating(string name, ulong size, SignedReadFailure failure, string? asset)
    {
        var assets = Assets();
        // The size is changed after signing, so the signature itself is valid. A bad size on the
        // signature asset ends as a mismatch with no asset named, while one on the code asset
        // names that asset.
        using var bundle = Open(Write(ZipRecords.WithZip64Size(Bytes([.. assets, Signature(assets, _key)]), name, size)));
        var before = GC.GetAllocatedBytesForCurrentThread();

        var signed = SignedAssets.Read(bundle, _key);

        Assert.Equal((failure, asset), (signed.Failure, signed.AssetName));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 << 20);
    }

    [Fact]
    public void ASignatureAssetInflatingToAQuarterGibibyteIsRefusedWithoutBeingRead()
    {
        var assets = Assets();
        var path = Path.Combine(_folder, "signature-bomb.assetbundle");
        using (var file = File.Create(path))
        using (var archive = new ZipArchive(file, ZipArchiveMode.Create))
        {
            foreach (var (name, bytes) in assets)
            {
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(bytes);
            }

            // In create mode a ZipArchive allows one open entry at a time, so the streams in the
            // loop must be closed before this one opens. It is closed before the archive, because
            // it is declared in the inner block.
            using var signature = archive.CreateEntry(BundleSignature.AssetName).Open();
            var zeros = new byte[1 << 20];
            for (var written = 0; written < 256 << 20; written += zeros.Length)
            {
                signature.Write(zeros);
            }
        }

        using var bundle = Open(path);
        var before = GC.GetAllocatedBytesForCurrentThread();

        var signed = SignedAssets.Read(bundle, _key);

        Assert.Equal(SignedReadFailure.SignatureMismatch, signed.Failure);
        // The limit is 4 MiB against 256 MiB of inflated data, so reading the whole signature
        // asset into memory would fail the test.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 << 20);
    }

    [Fact]
    public void ASignedEmptyAssetLoads()
    {
        // The empty asset is signed like the others, so a length of zero must count as present and
        // correct, not as unreadable.
        List<KeyValuePair<string, byte[]>> assets = [.. Assets(), KeyValuePair.Create("empty.bytes", Array.Empty<byte>())];
        using var bundle = Open(Write([.. assets, Signature(assets, _key)]));

        var signed = SignedAssets.Read(bundle, _key);

        Assert.Equal(SignedReadFailure.None, signed.Failure);
        Assert.Empty(signed.Assets["empty.bytes"]);
        Assert.Equal(assets.Count, signed.Assets.Count);
    }

    /// <summary>A code asset, its entry template, and the text the template refers to.</summary>
    private static List<KeyValuePair<string, byte[]>> Assets()
    {
        // Fixed seeds give the same content on every call, and two different seeds keep the two
        // binary assets from sharing their bytes.
        var meta = new byte[20_000];
        var code = new byte[50_000];
        new Random(3).NextBytes(meta);
        new Random(4).NextBytes(code);
        return
        [
            KeyValuePair.Create("Meta.dll.bytes", meta),
            KeyValuePair.Create(Code, code),
            Text(Entry, "{\"objects\":[{\"name\":\"Entry\",\"components\":[{\"type\":\"Game.Entry\",\"fields\":{\"Level\":{\"$asset\":\"" + Level + "\"}}}]}]}"),
            Text(Level, "{\"speed\":180}"),
        ];
    }

    private static KeyValuePair<string, byte[]> Text(string name, string text) => KeyValuePair.Create(name, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Signs the list as passed, so callers must leave the signature asset out of it and append the
    /// result afterwards.
    /// </summary>
    private static KeyValuePair<string, byte[]> Signature(List<KeyValuePair<string, byte[]>> assets, ECDsa key) =>
        KeyValuePair.Create(BundleSignature.AssetName, BundleSignature.Sign(assets, key));

    private static byte[] Bytes(List<KeyValuePair<string, byte[]>> entries)
    {
        using var memory = new MemoryStream();
        BundleWriter.WriteEntries(memory, entries);
        return memory.ToArray();
    }

    private string Write(byte[] zip)
    {
        // A new name for each call keeps files apart within the folder.
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".assetbundle");
        File.WriteAllBytes(path, zip);
        return path;
    }

    private string Write(List<KeyValuePair<string, byte[]>> entries) => Write(Bytes(entries));

    /// <summary>
    /// The spoiled archives must still open, because the refusal under test belongs to
    /// SignedAssets.Read. Throwing here separates a bundle that fails to open from one that Read
    /// refuses.
    /// </summary>
    private static AssetBundle Open(string path) => AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException("the bundle does not open: " + path);
}
