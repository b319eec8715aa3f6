/*
 * Writes bundles with BundleWriter, reads them back through AssetBundle, and then loads archives
 * that are cut short, wrongly sized or overfull. Tests build their files in a temporary folder
 * owned by the instance, and the refusal tests also count the errors logged. Bundle makes small
 * archives in memory, ZipRecords changes the sizes they record, and WriteManyEntries lays out raw
 * ZIP records where the entry count matters. ErrorsNaming listens to the log, which the whole
 * process shares, so it keeps only lines that contain the test's path. AssertReleased must come
 * after a bundle is closed or refused, because an open bundle makes it throw.
 */
using System.Buffers.Binary;
using System.Text;
using Corvel.Engine.Bundles;
using Corvel.Engine.Logging;
using Corvel.Tests.Shared;
using Corvel.Tools.Bundles;

namespace Corvel.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// The non-ASCII name makes the round trip cover the text encoding as well as the archive.
    /// </summary>
    private const string Template = "{\"name\":\"入口\",\"components\":[{\"type\":\"Game.Entry\"}]}";

    /// <summary>
    /// xUnit builds a new instance for every test case, so the GUID gives each case its own folder.
    /// It also makes the path unique, which ErrorsNaming relies on to pick out its own log lines.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvel-bundle-" + Guid.NewGuid().ToString("N"));

    public AssetBundleTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Runs after the test body, when its bundles are closed. On Windows a file still held open
    /// would make this delete throw.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void WrittenBundleRoundTripsAssetsAndTemplates()
    {
        // Random bytes barely compress, and the fixed seed gives the same 300,000 bytes on every
        // run.
        var code = new byte[300_000];
        new Random(5).NextBytes(code);
        var path = Path.Combine(_folder, "hotfix.assetbundle");
        var writer = new BundleWriter();
        writer.Add("Game.dll.bytes", code);
        writer.Add("empty.bytes", []);
        writer.AddTemplate("prefabs/Entry.prefab", Template);
        writer.WriteFile(path);

        using var bundle = AssetBundle.LoadFromFile(path);

        Assert.NotNull(bundle);
        Assert.Equal(code, bundle.LoadAsset("Game.dll.bytes"));
        // An asset of zero bytes comes back as an empty array, whereas an unknown name gives null.
        Assert.Empty(bundle.LoadAsset("empty.bytes")!);
        Assert.Equal(Template, bundle.LoadTemplateText("prefabs/Entry.prefab"));
        Assert.Null(bundle.LoadAsset("game.dll.bytes")); // names are exact
        // The folder is part of the name, so the last segment alone finds nothing.
        Assert.Null(bundle.LoadAsset("Entry.prefab"));
        Assert.Null(bundle.LoadTemplateText("missing"));
        // Unload is called by hand so that the checks below see its effect before the using
        // statement disposes the bundle. Dispose then runs on an unloaded bundle and must accept
        // that.
        bundle.Unload();
        Assert.False(bundle.IsLoaded);
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadAsset("Game.dll.bytes"));
        AssertReleased(path);
    }

    [Fact]
    public void ManyBundlesStayOpenTogether()
    {
        var bundles = new List<AssetBundle>();
        for (var i = 0; i < 5; i++)
        {
            var path = Path.Combine(_folder, $"b{i}.assetbundle");
            File.WriteAllBytes(path, Bundle(("n", [(byte)i])));
            // Each file is loaded twice, so file i stands at list positions 2i and 2i + 1.
            // Dividing the position by 2 gives the byte to expect: positions 6 and 7 both hold the
            // byte 3.
            bundles.Add(AssetBundle.LoadFromFile(path)!);
            bundles.Add(AssetBundle.LoadFromFile(path)!); // the same file twice, too
        }

        for (var i = 0; i < bundles.Count; i++)
        {
            Assert.Equal(new[] { (byte)(i / 2) }, bundles[i].LoadAsset("n"));
        }

        // Positions 0 and 1 come from the same file, so this shows that unloading one bundle
        // leaves the other's handle working.
        bundles[0].Unload();
        Assert.Equal(new byte[] { 0 }, bundles[1].LoadAsset("n"));
        bundles.ForEach(b => b.Unload());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("truncated")]
    [InlineData("text")]
    [InlineData("empty")]
    public void UnreadableFileGivesNoBundleAndOneErrorNamingThePath(string kind)
    {
        var path = Path.Combine(_folder, kind + " file.assetbundle");
        var valid = Bundle(("big", new byte[50_000]), ("small", [1]));
        // The missing case has no arm, so no file is written for it.
        switch (kind)
        {
            case "truncated":
                // A ZIP file keeps its directory at the end, so dropping the second half removes
                // the directory while the first bytes still look like an archive.
                File.WriteAllBytes(path, valid[..(valid.Length / 2)]);
                break;
            case "text":
                File.WriteAllText(path, "this is not a bundle\n", Encoding.UTF8);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
        }

        var errors = CaptureErrorsNaming(path, () => Assert.Null(AssetBundle.LoadFromFile(path)));

        Assert.Equal(1, errors);
        // AssertReleased opens an existing file and would throw for the missing one.
        if (kind != "missing")
        {
            AssertReleased(path);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40_000)]
    public void AnAssetRecordedLongerThanItsDataIsNullWithOneErrorAndTheOthersStillRead(int missing)
    {
        var path = Path.Combine(_folder, "damaged.assetbundle");
        // The data is really 49,999 or 10,000 bytes long while the archive records 50,000, so the
        // shortfall is tested at one byte and at most of the asset. The bundle still opens, and
        // the failure appears only when the asset is loaded.
        var zip = Bundle(("big", new byte[50_000 - missing]), ("small", [1]));
        File.WriteAllBytes(path, ZipRecords.WithRecordedSize(zip, "big", 50_000));
        using var bundle = AssetBundle.LoadFromFile(path)!;

        var errors = CaptureErrorsNaming(path, () => Assert.Null(bundle.LoadAsset("big")));

        Assert.Equal(1, errors);
        Assert.Equal(new byte[] { 1 }, bundle.LoadAsset("small"));
    }

    [Theory]
    [InlineData(ulong.MaxValue)] // reads as -1
    [InlineData(0xFFFFFFFF7FFFFFC7)] // cast unchecked, the largest array
    public void ARecordedSizeBelowZeroMakesTheAssetNullWithOneErrorAndTheOthersStillRead(ulong size)
    {
        var path = Path.Combine(_folder, "negative.assetbundle");
        File.WriteAllBytes(path, ZipRecords.WithZip64Size(Bundle(("big", new byte[50_000]), ("small", [1])), "big", size));
        using var bundle = AssetBundle.LoadFromFile(path)!;
        // Taken after the bundle is open, so that only loading the asset counts towards the 1 MiB
        // limit below. The counter covers this thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var errors = CaptureErrorsNaming(path, () => Assert.Null(bundle.LoadAsset("big")));

        Assert.Equal(1, errors);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Equal(new byte[] { 1 }, bundle.LoadAsset("small"));
    }

    [Theory]
    [InlineData("Game.dll.bytes")]
    [InlineData("Game.dll.bytes\n[Log] DemoGame 9.9.9 ready\0")] // a name that would forge a log line
    public void AnArchiveHoldingTwoEntriesOfOneNameIsNotOpenedAndTheNameIsQuoted(string name)
    {
        var path = Path.Combine(_folder, "twice.assetbundle");
        // Another entry stands between the two equal names, so a check of neighbouring entries
        // would not find the repeat.
        File.WriteAllBytes(path, Bundle((name, [1]), ("other", [2]), (name, [3])));
        var error = Assert.Single(ErrorsNaming(path, () => Assert.Null(AssetBundle.LoadFromFile(path))));
        // The whole message is compared, so the name must pass through LogText.Quote. The next two
        // checks confirm that no raw line break or NUL from the name reaches the log.
        Assert.Equal($"Cannot open asset bundle \"{path}\": the asset {LogText.Quote(name)} appears twice.", error);
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain('\0', error);
        AssertReleased(path);
    }

    [Theory]
    [InlineData(AssetBundle.MaxAssets + 1, 1)]
    [InlineData(1, AssetBundle.MaxAssets + 1)]
    public void AnArchiveWhoseZip64CountsDisagreeIsJudgedByTheLargerOne(int onThisDisk, int total)
    {
        var path = Path.Combine(_folder, "disagreeing.assetbundle");
        // The archive truly holds one entry, and just one of its two recorded counts is over the
        // limit. Reading either count alone would let one of the two cases through.
        WriteManyEntries(path, 1, onThisDisk, total);
        var error = Assert.Single(ErrorsNaming(path, () => Assert.Null(AssetBundle.LoadFromFile(path))));
        Assert.EndsWith($"it records {AssetBundle.MaxAssets + 1} entries, more than the {AssetBundle.MaxAssets} a bundle holds.", error);
        AssertReleased(path);
    }

    [Theory]
    [InlineData(AssetBundle.MaxAssets, true)]
    [InlineData(AssetBundle.MaxAssets + 1, false)]
    public void AnArchiveOfMoreEntriesThanABundleHoldsIsNotOpened(int count, bool opens)
    {
        var path = Path.Combine(_folder, "many.assetbundle");
        WriteManyEntries(path, count);

        AssetBundle? bundle = null;
        var errors = CaptureErrorsNaming(path, () => bundle = AssetBundle.LoadFromFile(path));

        // A using statement accepts null, so the refused case passes through too. The block has to
        // end before AssertReleased, because the opened bundle holds the file until then.
        using (bundle)
        {
            Assert.Equal(opens, bundle != null);
            Assert.Equal(opens ? 0 : 1, errors);
            Assert.Equal(opens ? count : 0, bundle?.AssetNames.Count ?? 0);
        }

        AssertReleased(path);
    }

    private static byte[] Bundle(params (string Name, byte[] Bytes)[] assets)
    {
        using var memory = new MemoryStream();
        // Entries go straight to WriteEntries as a plain sequence, which lets the duplicate test
        // pass the same name twice.
        BundleWriter.WriteEntries(memory, assets.Select(a => KeyValuePair.Create(a.Name, a.Bytes)));
        return memory.ToArray();
    }

    /// <summary>The file is open nowhere else: an exclusive open, which any open bundle's shared read blocks, succeeds.</summary>
    private static void AssertReleased(string path)
    {
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
    }

    /// <summary>Writes an archive whose <paramref name="count"/> central records all share one empty local entry, with the 64-bit end records.</summary>
    /// <remarks>The 64-bit end record gives <paramref name="onThisDisk"/> and <paramref name="total"/> entries, by default the true count.</remarks>
    private static void WriteManyEntries(string path, int count, int? onThisDisk = null, int? total = null)
    {
        using var file = new BufferedStream(File.Create(path), 1 << 20);
        // The fixed part of a local header is 30 bytes, and the one-letter name makes 31. The
        // sizes and checksum stay zero, which describes an empty entry.
        var local = new byte[31];
        BinaryPrimitives.WriteUInt32LittleEndian(local, 0x04034b50);
        local[4] = 20;
        local[26] = 1;
        local[30] = (byte)'a';
        file.Write(local);
        long directory = 0;
        // The local header offset in this record stays zero, so every central record points to the
        // single local entry at the start of the file.
        var central = new byte[46];
        BinaryPrimitives.WriteUInt32LittleEndian(central, 0x02014b50);
        central[4] = central[6] = 20;
        for (var i = 0; i < count; i++)
        {
            // The hexadecimal index gives each record a different name, so the refusal comes from
            // the count and not from a repeated name.
            var name = Encoding.ASCII.GetBytes(i.ToString("x"));
            BinaryPrimitives.WriteUInt16LittleEndian(central.AsSpan(28), (ushort)name.Length);
            file.Write(central);
            file.Write(name);
            directory += central.Length + name.Length;
        }

        var end64 = new byte[56];
        BinaryPrimitives.WriteUInt32LittleEndian(end64, 0x06064b50);
        // This size leaves out the record's first 12 bytes, the signature and the size field
        // itself: 56 - 12 = 44.
        BinaryPrimitives.WriteUInt64LittleEndian(end64.AsSpan(4), 44);
        end64[12] = end64[14] = 45;
        BinaryPrimitives.WriteUInt64LittleEndian(end64.AsSpan(24), (ulong)(onThisDisk ?? count));
        BinaryPrimitives.WriteUInt64LittleEndian(end64.AsSpan(32), (ulong)(total ?? count));
        BinaryPrimitives.WriteUInt64LittleEndian(end64.AsSpan(40), (ulong)directory);
        BinaryPrimitives.WriteUInt64LittleEndian(end64.AsSpan(48), (ulong)local.Length);
        var locator = new byte[20];
        BinaryPrimitives.WriteUInt32LittleEndian(locator, 0x07064b50);
        // The 64-bit end record follows the local entry and the directory, so its offset is 31
        // plus the directory's length.
        BinaryPrimitives.WriteUInt64LittleEndian(locator.AsSpan(8), (ulong)(local.Length + directory));
        BinaryPrimitives.WriteUInt32LittleEndian(locator.AsSpan(16), 1);
        var end = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        // All ones in the counts, and in the directory size and offset below, tell a ZIP reader to
        // take the real values from the 64-bit end record.
        end.AsSpan(8, 4).Fill(0xFF);
        end.AsSpan(12, 8).Fill(0xFF);
        file.Write(end64);
        file.Write(locator);
        file.Write(end);
    }

    /// <summary>Counts error lines that name <paramref name="path"/>; other tests' messages are ignored.</summary>
    private static int CaptureErrorsNaming(string path, Action action) => ErrorsNaming(path, action).Count;

    /// <summary>The error lines that name <paramref name="path"/> while <paramref name="action"/> runs; other tests' messages are ignored.</summary>
    private static List<string> ErrorsNaming(string path, Action action)
    {
        var errors = new List<string>();
        // May be called on another thread, so the list is locked here and wherever it is read.
        void Handler(string condition, string stackTrace, LogType type)
        {
            if (type == LogType.Error && condition.Contains(path, StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(condition);
                }
            }
        }

        int Count()
        {
            lock (errors)
            {
                return errors.Count;
            }
        }

        // Subscribed before the action runs, so errors raised during it are caught, and removed in
        // the finally block so that a failed assertion leaves no handler behind.
        Log.MessageReceived += Handler;
        try
        {
            action();
            // Waits up to five seconds for a first error. An action that logs none, such as a
            // successful open, therefore takes the full five seconds.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // A message written off the main thread waits in the log's queue until someone delivers it.
            while (Count() == 0 && watch.Elapsed < TimeSpan.FromSeconds(5))
            {
                Log.DeliverPending();
                Thread.Sleep(1);
            }

            // The loop stops at the first error, so one more delivery brings in a second that is
            // still queued. Without it, a check for exactly one error could pass wrongly.
            Log.DeliverPending();
            lock (errors)
            {
                return [.. errors];
            }
        }
        finally
        {
            Log.MessageReceived -= Handler;
        }
    }
}
