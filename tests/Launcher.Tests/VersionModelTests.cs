/*
 * Exercises the three version models (server, writable and read-only), the writable table's save
 * and reload, and the progress record. The models are process-wide singletons, so the tests write
 * straight into their dictionaries and rely on the constructor's reset to start empty. Sharing the
 * launcher collection keeps these classes from running in parallel over the same folders and
 * models.
 */
using Corvel.Engine.Storage;
using Corvel.Launcher.Tests.Support;
using CorvelMain;

namespace Corvel.Launcher.Tests;

[Collection(LauncherCollection.Name)]
public class VersionModelTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so the reset runs
    /// before every one.
    /// </summary>
    public VersionModelTests() => TestFolders.Reset();

    [Fact]
    public void Saving_an_empty_table_writes_an_empty_object()
    {
        VersionLocalModel.Instance.SaveVersion();
        Assert.Equal("{}", File.ReadAllText(MainConstDefine.LocalVersionFilePath).Trim());
    }

    [Fact]
    public void A_link_planted_at_the_tables_write_temporary_is_replaced_not_written_through()
    {
        // The read-only area's table, which a save through the link would overwrite.
        var packaged = TestFolders.WriteFile(TestFolders.PackagedBundles, MainConstDefine.VersionFileName, [1, 2, 3]);
        // The link takes the name the writer uses for its temporary. Opening it for writing would
        // follow it and put the JSON into the packaged table.
        File.CreateSymbolicLink(MainConstDefine.LocalVersionFilePath + ".writing", packaged);
        VersionLocalModel.Instance.VersionDic["a.ab"] = new VersionFileEntity { AssetBundleName = "a.ab", MD5 = "AB", Size = 3 };

        VersionLocalModel.Instance.SaveVersion();

        Assert.Equal([1, 2, 3], File.ReadAllBytes(packaged));
        // Moving the link itself into place would also leave the packaged bytes intact, so the
        // table must be shown to be a plain file.
        Assert.Null(new FileInfo(MainConstDefine.LocalVersionFilePath).LinkTarget);
        Assert.Contains("\"a.ab\"", File.ReadAllText(MainConstDefine.LocalVersionFilePath));
    }

    [Fact]
    public void Saved_table_reads_back_in_order_with_every_field()
    {
        var local = VersionLocalModel.Instance;
        // The names are added against alphabetical order, so a sorted table would fail the key
        // check. The largest ulong would not survive a detour through a signed or floating-point
        // number, and the null digest below must not come back as an empty string.
        local.VersionDic["z/last.ab"] = new VersionFileEntity { AssetBundleName = "z/last.ab", MD5 = "AB", Size = ulong.MaxValue, IsFirstData = true };
        local.VersionDic["a.ab"] = new VersionFileEntity { AssetBundleName = "a.ab", MD5 = null, Size = 0, IsEncrypt = true };
        local.SaveVersion();
        // With the map emptied, the records checked below can only have come from the file.
        local.VersionDic = new OrderedDictionary<string, VersionFileEntity>();

        using (var host = new LauncherHost())
        {
            // Init finishes only while frames run, so the host has to exist first and pump the
            // loop until the task is done.
            var init = CheckVersionCtrl.Instance.Init();
            Assert.True(host.RunUntil(() => init.IsCompleted));
            Assert.True(init.IsCompletedSuccessfully);
        }

        Assert.Equal(["z/last.ab", "a.ab"], local.VersionDic.Keys);
        var last = local.VersionDic["z/last.ab"];
        Assert.Equal(("z/last.ab", "AB", ulong.MaxValue, true, false), (last.AssetBundleName, last.MD5, last.Size, last.IsFirstData, last.IsEncrypt));
        var first = local.VersionDic["a.ab"];
        Assert.Equal(("a.ab", (string?)null, 0UL, false, true), (first.AssetBundleName, first.MD5, first.Size, first.IsFirstData, first.IsEncrypt));
        // The reset left the version null and no preference stored; loading turns that into an
        // empty string.
        Assert.Equal("", local.AssetVersion);
    }

    [Theory]
    [InlineData("abc", "ABC", true, true)]
    [InlineData("abc", "abd", true, false)]
    [InlineData("abc", null, true, false)]
    [InlineData(null, "abc", false, false)]
    public void Server_copy_check_compares_digests_ignoring_case(string? server, string? local, bool serverLists, bool expected)
    {
        if (serverLists)
        {
            VersionCDNModel.Instance.VersionDic["f"] = TableWriter.Record("f", server!);
        }

        // A null here means no record at all, not a record without a digest. A file that either
        // side does not list counts as not matching.
        if (local != null)
        {
            VersionLocalModel.Instance.VersionDic["f"] = TableWriter.Record("f", local);
        }

        Assert.Equal(expected, VersionCDNModel.Instance.CheckVersionChangeSingle("f"));
        Assert.False(VersionCDNModel.Instance.CheckVersionChangeSingle(null));
    }

    /// <summary>
    /// A null version is stored as an empty string.
    /// </summary>
    [Theory]
    [InlineData("3.0", "3.0")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Setting_the_writable_version_stores_the_preference(string? version, string stored)
    {
        VersionLocalModel.Instance.SetAssetVersion(version);
        Assert.Equal(stored, VersionLocalModel.Instance.AssetVersion);
        Assert.True(Preferences.HasKey("AssetVersion"));
        // The fallback "missing" tells an absent key from a stored empty string.
        Assert.Equal(stored, Preferences.GetString("AssetVersion", "missing"));
    }

    [Fact]
    public void Lookups_are_exact()
    {
        VersionStreamingModel.Instance.VersionDic["Game/A.ab"] = TableWriter.Record("Game/A.ab", "1");
        Assert.NotNull(VersionStreamingModel.Instance.GetVersionFileEntity("Game/A.ab"));
        // Differs from the stored name only in case, and must not match although digests are
        // compared ignoring case.
        Assert.Null(VersionStreamingModel.Instance.GetVersionFileEntity("game/a.ab"));
        Assert.Null(VersionStreamingModel.Instance.GetVersionFileEntity(null));
    }

    [Fact]
    public void Progress_record_resets_every_value()
    {
        // One slot of each value type gets a non-default value, so a type left out of the reset
        // would show.
        var record = BaseParams.Create();
        record.IntParam5 = 1;
        record.ULongParam1 = 2;
        record.FloatParam3 = 3;
        record.StringParam2 = "x";
        record.Vector3Param1 = new System.Numerics.Vector3(1, 2, 3);

        record.Reset();

        Assert.Equal((0, 0UL, 0f, (string?)null, System.Numerics.Vector3.Zero), (record.IntParam5, record.ULongParam1, record.FloatParam3, record.StringParam2, record.Vector3Param1));
    }
}
