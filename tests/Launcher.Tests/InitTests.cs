/*
 * Drives CheckVersionCtrl.Init to its end on a LauncherHost and checks what it leaves in two
 * process-wide models: the packaged read-only table in VersionStreamingModel and the writable
 * table in VersionLocalModel. A test puts its files and preferences in place first, then runs
 * Init, then reads the models and, where it matters, the captured log. The writable table's
 * version comes from the "AssetVersion" preference and not from its file, so the two are set up
 * separately. The models are static, so the tests depend on the reset in the constructor and on
 * the collection they share.
 */
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;
using Corvel.Launcher.Tests.Support;
using CorvelMain;

namespace Corvel.Launcher.Tests;

[Collection(LauncherCollection.Name)]
public class InitTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, theory rows included, so this reset runs before
    /// each of them.
    /// </summary>
    public InitTests() => TestFolders.Reset();

    [Fact]
    public async Task Loads_the_read_only_table_and_the_writable_table_with_its_stored_version()
    {
        // The version is written as " 1.5 " and expected as "1.5", so the load has to trim it.
        TestFolders.WriteFile(TestFolders.PackagedBundles, "VersionFile.bytes",
            TableWriter.Table(" 1.5 ", TableWriter.Record("p1", "A"), TableWriter.Record("p2", "B")));
        WriteWritableTable("{\"w\":{\"AssetBundleName\":\"w\",\"MD5\":\"C\",\"Size\":3,\"IsFirstData\":true,\"IsEncrypt\":false}}");
        // Differs from the packaged 1.5 so that a version stored in the wrong model would show.
        Preferences.SetString("AssetVersion", "1.4");
        using var log = new LogCapture(debugBuild: true);
        using var host = new LauncherHost();

        await host.Complete(CheckVersionCtrl.Instance.Init());

        Assert.Equal("1.5", VersionStreamingModel.Instance.AssetVersion);
        Assert.Equal(["p1", "p2"], VersionStreamingModel.Instance.VersionDic.Keys);
        Assert.Equal("1.4", VersionLocalModel.Instance.AssetVersion);
        Assert.Equal(3UL, VersionLocalModel.Instance.VersionDic["w"].Size);
        // Comparing the whole list also fixes the order: read-only table first, writable table
        // second.
        Assert.Equal(["MainEntryLog==>加载只读区版本文件信息", "MainEntryLog==>加载可写区版本文件信息"], log.Of(LogType.Log));
    }

    [Fact]
    public async Task Without_files_both_tables_stay_empty_with_absent_versions_and_nothing_is_logged()
    {
        // With no writable file this stored version must not surface: the model's version stays
        // null.
        Preferences.SetString("AssetVersion", "stored");
        using var log = new LogCapture(debugBuild: true);
        using var host = new LauncherHost();

        await host.Complete(CheckVersionCtrl.Instance.Init());

        Assert.Empty(VersionStreamingModel.Instance.VersionDic);
        Assert.Null(VersionStreamingModel.Instance.AssetVersion);
        Assert.Empty(VersionLocalModel.Instance.VersionDic);
        Assert.Null(VersionLocalModel.Instance.AssetVersion);
        Assert.Empty(log.Messages);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{}")]
    public async Task A_writable_file_that_yields_no_records_gives_an_empty_table_and_the_stored_or_empty_version(string text)
    {
        WriteWritableTable(text);
        // Put in before Init to show that a load replaces the old records instead of adding to
        // them.
        VersionLocalModel.Instance.VersionDic["before"] = TableWriter.Record("before", "1");
        using var host = new LauncherHost();

        await host.Complete(CheckVersionCtrl.Instance.Init());

        Assert.Empty(VersionLocalModel.Instance.VersionDic);
        // No version is stored here, so an existing file gives "", where a missing file gives
        // null.
        Assert.Equal("", VersionLocalModel.Instance.AssetVersion);
    }

    /// <summary>
    /// In row order: JSON cut off midway, text that is no JSON, an array where an object is needed,
    /// a null record, and a negative number for the unsigned Size.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": {\"MD5\": ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": null}")]
    [InlineData("{\"a\": {\"Size\": -1}}")]
    public async Task A_damaged_writable_file_logs_one_error_naming_it_and_goes_on_empty(string text)
    {
        WriteWritableTable(text);
        Preferences.SetString("AssetVersion", "1.1");
        using var log = new LogCapture(debugBuild: true);
        using var host = new LauncherHost();

        await host.Complete(CheckVersionCtrl.Instance.Init());

        var error = Assert.Single(log.Of(LogType.Error));
        Assert.Contains(MainConstDefine.LocalVersionFilePath, error);
        Assert.Empty(VersionLocalModel.Instance.VersionDic);
        Assert.Equal("1.1", VersionLocalModel.Instance.AssetVersion);

        // After a damaged load the model must still take records, and the next save must replace
        // the damaged text.
        VersionLocalModel.Instance.VersionDic["n"] = TableWriter.Record("n", "D");
        VersionLocalModel.Instance.SaveVersion();
        Assert.Contains("\"n\"", File.ReadAllText(MainConstDefine.LocalVersionFilePath));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public async Task A_writable_file_past_the_size_cap_is_not_read_and_goes_on_empty(int past, bool loads)
    {
        // A sound table padded with white space to the cap, or one byte past it.
        var table = "{\"w\":{\"AssetBundleName\":\"w\",\"MD5\":\"C\",\"Size\":3,\"IsFirstData\":true,\"IsEncrypt\":false}}";
        // The padding makes the file exactly MaxTableBytes + past bytes long, as the table is
        // plain ASCII: 67108864 bytes load, 67108865 do not. Trailing white space is valid JSON,
        // so size alone decides.
        WriteWritableTable(table + new string(' ', VersionTable.MaxTableBytes + past - table.Length));
        using var log = new LogCapture(debugBuild: true);
        using var host = new LauncherHost();

        await host.Complete(CheckVersionCtrl.Instance.Init());

        if (loads)
        {
            Assert.Empty(log.Of(LogType.Error));
            Assert.Equal(["w"], VersionLocalModel.Instance.VersionDic.Keys);
        }
        else
        {
            Assert.Equal(
                "MainEntryLog==>The writable version file is damaged and is read as an empty table until the next save: " + MainConstDefine.LocalVersionFilePath
                + ": it is larger than the 67108864 bytes a version table may take",
                Assert.Single(log.Of(LogType.Error)));
            Assert.Empty(VersionLocalModel.Instance.VersionDic);
        }
    }

    [Fact]
    public async Task A_read_only_table_the_inflater_rejects_fails_the_task()
    {
        TestFolders.WriteFile(TestFolders.PackagedBundles, "VersionFile.bytes", [1, 2, 3, 4, 5, 6]);
        using var host = new LauncherHost();

        var init = CheckVersionCtrl.Instance.Init();
        // Runs the host until the task ends without awaiting it, so that the faulted state can be
        // checked before the await below throws.
        Assert.True(host.RunUntil(() => init.IsCompleted));

        Assert.True(init.IsFaulted);
        await Assert.ThrowsAnyAsync<Exception>(() => init);
        Assert.Null(VersionStreamingModel.Instance.AssetVersion);
    }

    private static void WriteWritableTable(string text) => File.WriteAllText(MainConstDefine.LocalVersionFilePath, text);
}
