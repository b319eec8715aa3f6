/*
 * Runs the launcher's version check as a whole: a test writes a server table into the served
 * folder, fills the local and packaged tables, starts CheckVersionChange and plays frames. Check
 * waits for the continuation, while Run waits for the log line about the table load, for cases in
 * which the continuation must not come. Results are read from the event list, the version models,
 * the files and the captured log. The controller and the models are singletons, so the constructor
 * prepares them for each test and Dispose removes the handlers again.
 */
using System.Reflection;
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;
using Corvel.Launcher.Tests.Support;
using CorvelMain;

namespace Corvel.Launcher.Tests;

[Collection(LauncherCollection.Name)]
public sealed class CheckVersionTests : IDisposable
{
    /// <summary>
    /// The failure line about the server table starts with the same text as the success line, so
    /// Run stops waiting in either case.
    /// </summary>
    private const string LoadedPrefix = "MainEntryLog==>加载CDN版本文件";
    private readonly ServerFixture _fixture;
    /// <summary>
    /// Holds the controller's events and the continuation in one list, so that a test can compare
    /// their order.
    /// </summary>
    private readonly List<string> _events = [];
    /// <summary>
    /// Keeps the references that were passed in, not copies; the progress test depends on that.
    /// </summary>
    private readonly List<BaseParams> _reports = [];
    private readonly LogCapture _log;
    private readonly LauncherHost _host;

    /// <summary>
    /// The log capture starts before the host, so lines logged while the host starts are recorded
    /// as well; Dispose ends them in the reverse order.
    /// </summary>
    public CheckVersionTests(ServerFixture fixture)
    {
        _fixture = fixture;
        TestFolders.Reset();
        _log = new LogCapture(debugBuild: true);
        _host = new LauncherHost();
        var check = CheckVersionCtrl.Instance;
        check.CheckVersionBeginDownload += OnBegin;
        check.CheckVersionDownloadUpdate += OnUpdate;
        check.CheckVersionDownloadComplete += OnComplete;

        // The launch road empties both local versions before the check.
        VersionLocalModel.Instance.SetAssetVersion("");
        VersionStreamingModel.Instance.AssetVersion = "";
    }

    /// <summary>
    /// The controller outlives the test, so handlers left on it would go on writing to this
    /// instance's lists during later tests.
    /// </summary>
    public void Dispose()
    {
        var check = CheckVersionCtrl.Instance;
        check.CheckVersionBeginDownload -= OnBegin;
        check.CheckVersionDownloadUpdate -= OnUpdate;
        check.CheckVersionDownloadComplete -= OnComplete;
        _host.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData(" \t\n")]
    public void An_empty_server_version_hands_over_at_once_without_events(string version)
    {
        // Both tables offer work, a first-package file to fetch and a local file the server does
        // not list. A check that went past the version comparison would therefore leave a trace in
        // the events, the file or the local table.
        ServeTable(version, TableWriter.Record("new.ab", "N", first: true));
        var oldFile = WritableFile("old.ab");
        VersionLocalModel.Instance.VersionDic["old.ab"] = TableWriter.Record("old.ab", "O");

        Check();

        Assert.Equal(["continuation"], _events);
        Assert.True(File.Exists(oldFile));
        Assert.Equal(["old.ab"], VersionLocalModel.Instance.VersionDic.Keys);
        Assert.Contains("MainEntryLog==>可写区版本号和CDN版本号一致 不需要检查更新", _log.Of(LogType.Log));
    }

    [Theory]
    [InlineData("", "")] // an empty version adds nothing
    [InlineData("1.0\n\u001b[2J", "\"1.0\\n\\u001b[2J\"")] // a server's version that would forge a line
    public void The_writable_version_is_logged_quoted_on_one_line(string version, string logged)
    {
        // With both versions empty the check would end early; here the server's empty version
        // keeps it from downloading, so the log line is what the case is about.
        ServeTable("", TableWriter.Record("new.ab", "N", first: true));
        VersionLocalModel.Instance.SetAssetVersion(version);

        Check();

        Assert.Contains("MainEntryLog==>检查更新=>CheckVersionChange(), 版本号=>" + logged, _log.Of(LogType.Log));
    }

    [Fact]
    public void An_absent_server_version_compares_as_empty()
    {
        // This body loads as a table whose version is null, as asserted below. The local version
        // is null too, and the check must treat the pair as equal and leave the local table alone.
        TestFolders.WriteFile(ServerFixture.ServedFolder, "VersionFile.bytes", TableWriter.Deflate(BitConverter.GetBytes(0)));
        VersionLocalModel.Instance.AssetVersion = null;
        VersionLocalModel.Instance.VersionDic["old.ab"] = TableWriter.Record("old.ab", "O");

        Check();

        Assert.Equal(["continuation"], _events);
        Assert.Null(VersionCDNModel.Instance.AssetVersion);
        Assert.Equal(["old.ab"], VersionLocalModel.Instance.VersionDic.Keys);
    }

    [Fact]
    public void Stale_files_are_deleted_by_digest_ignoring_case_and_unsafe_names_touch_nothing()
    {
        // The digest of keep.ab differs from the local one in letter case alone, so the file
        // stays; changed.ab has another digest, and gone.ab is missing from this table.
        ServeTable("2.0", TableWriter.Record("keep.ab", "ABCDEF"), TableWriter.Record("changed.ab", "NEW"));
        var keep = WritableFile("keep.ab");
        var changed = WritableFile("changed.ab");
        var gone = WritableFile("gone.ab");
        // These two files really exist outside the writable folder, so a deletion that followed
        // the unsafe names below would be noticed.
        var escaping = TestFolders.WriteFile(TestFolders.Outside, "x", [1]);
        var absolute = TestFolders.WriteFile(TestFolders.Outside, "abs.txt", [1]);
        var local = VersionLocalModel.Instance;
        local.VersionDic["keep.ab"] = TableWriter.Record("keep.ab", "abcdef", size: 3);
        local.VersionDic["changed.ab"] = TableWriter.Record("changed.ab", "OLD");
        local.VersionDic["gone.ab"] = TableWriter.Record("gone.ab", "G");
        local.VersionDic["../outside/x"] = TableWriter.Record("../outside/x", "X");
        local.VersionDic[absolute] = TableWriter.Record(absolute, "A");
        local.VersionDic["missing.ab"] = TableWriter.Record("missing.ab", "M");
        local.SaveVersion();
        var savedText = File.ReadAllText(MainConstDefine.LocalVersionFilePath);

        Check();

        Assert.True(File.Exists(keep));
        Assert.False(File.Exists(changed));
        Assert.False(File.Exists(gone));
        Assert.True(File.Exists(escaping));
        Assert.True(File.Exists(absolute));
        // Records with unsafe names leave the table although their files are not touched, and each
        // costs one error line. The record whose file is missing goes without an error.
        Assert.Equal(["keep.ab"], local.VersionDic.Keys);
        var errors = _log.Of(LogType.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("../outside/x", errors[0]);
        Assert.Contains(absolute, errors[1]);
        // The count is of stale records, not of deleted files: of six local records all but
        // keep.ab are stale, which gives five, including the two unsafe names and the missing
        // file.
        Assert.Contains(_log.Of(LogType.Log), m => m.StartsWith("MainEntryLog==>删除旧资源,文件数量==>5==>[", StringComparison.Ordinal) && m.Contains("\"gone.ab\""));

        // Nothing is missing: the empty batch completes inside the check; the file was saved once, before the deletions.
        Assert.Equal(["begin", "complete", "continuation"], _events);
        // With nothing to download, the server's version is taken over at once in the model and in
        // the preferences. While files are outstanding it is not, as the next test shows.
        Assert.Equal("2.0", local.AssetVersion);
        Assert.Equal("2.0", Preferences.GetString("AssetVersion"));
        Assert.NotEqual(savedText, File.ReadAllText(MainConstDefine.LocalVersionFilePath));
        Assert.Equal(["keep.ab"], File.ReadAllText(MainConstDefine.LocalVersionFilePath).ToObject<OrderedDictionary<string, VersionFileEntity>>()!.Keys);
        Assert.Empty(_reports);
    }

    [Fact]
    public void First_package_selection_follows_the_server_order_and_skips_what_either_area_holds()
    {
        // Five records, two picks: f1 is held nowhere and f3 is packaged with an older digest. f2
        // is packaged with the same digest in another case, f4 is already in the writable area,
        // and later.ab is not marked for the first package.
        ServeTable("2.0",
            TableWriter.Record("f1.ab", "D1", first: true),
            TableWriter.Record("f2.ab", "d2", first: true),
            TableWriter.Record("later.ab", "L", first: false),
            TableWriter.Record("f3.ab", "D3NEW", first: true),
            TableWriter.Record("f4.ab", "D4", first: true));
        var streaming = VersionStreamingModel.Instance;
        streaming.VersionDic["f2.ab"] = TableWriter.Record("f2.ab", "D2");
        streaming.VersionDic["f3.ab"] = TableWriter.Record("f3.ab", "D3OLD");
        VersionLocalModel.Instance.VersionDic["f4.ab"] = TableWriter.Record("f4.ab", "d4");
        TestFolders.WriteFile(TestFolders.Writable, "f4.ab", [4]);

        // The files f1 and f3 are not put into the served folder, so the batch cannot finish; Run
        // is used because the continuation that Check waits for does not come.
        Run();

        Assert.Equal("begin", _events.FirstOrDefault());
        Assert.DoesNotContain("continuation", _events);
        Assert.Contains("MainEntryLog==>下载更新资源,文件数量==>2==>" + new[] { "f1.ab", "f3.ab" }.ToJson(), _log.Of(LogType.Log));
        Assert.Equal(["f4.ab"], VersionLocalModel.Instance.VersionDic.Keys);
        // The default "missing" tells a stored empty version from a key that was never written.
        Assert.Equal("", Preferences.GetString("AssetVersion", "missing"));
    }

    [Fact]
    public void A_failed_server_table_load_changes_nothing_and_calls_nothing()
    {
        // The map itself is kept, so that Assert.Same can tell an untouched map from a new one
        // with equal content.
        var cdnMap = VersionCDNModel.Instance.VersionDic;
        VersionCDNModel.Instance.AssetVersion = "1.0";
        var localMap = VersionLocalModel.Instance.VersionDic;
        localMap["old.ab"] = TableWriter.Record("old.ab", "O");
        var file = WritableFile("old.ab");

        // No server table is written in this test, so the load ends with the failure line asserted
        // next.
        Run();

        Assert.Contains("MainEntryLog==>加载CDN版本文件失败，cdnVersionFileUrl==" + LogText.Quote(_fixture.TableUrl), _log.Of(LogType.Log));
        Assert.Empty(_events);
        Assert.Same(cdnMap, VersionCDNModel.Instance.VersionDic);
        Assert.Equal("1.0", VersionCDNModel.Instance.AssetVersion);
        Assert.Same(localMap, VersionLocalModel.Instance.VersionDic);
        Assert.Equal(["old.ab"], localMap.Keys);
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void A_server_table_the_inflater_rejects_ends_the_check_with_an_error_and_keeps_the_tables()
    {
        TestFolders.WriteFile(ServerFixture.ServedFolder, "VersionFile.bytes", [9, 9, 9, 9]);
        var cdnMap = VersionCDNModel.Instance.VersionDic;

        _host.Enter();
        CheckVersionCtrl.Instance.CheckVersionChange(() => _events.Add("continuation"));
        // Neither helper fits here, since the continuation must not run and the end shows as a
        // logged exception. The three frames that follow give a late continuation time to appear.
        Assert.True(_host.RunUntil(() => _log.Messages.Any(m => m.Type == LogType.Exception)), "no error was logged");
        _host.Loop.RunFrames(3);

        Assert.Empty(_events);
        Assert.Same(cdnMap, VersionCDNModel.Instance.VersionDic);
    }

    [Fact]
    public void Progress_reports_share_one_record_changed_in_place()
    {
        ServeTable("2.0");
        Check();
        // The private method is called by its name, which gives exact numbers without a download;
        // renaming it breaks this test at run time, not at compile time.
        var report = typeof(CheckVersionCtrl).GetMethod("OnDownloadMulitUpdate", BindingFlags.NonPublic | BindingFlags.Instance)!;

        report.Invoke(CheckVersionCtrl.Instance, [0, 2, 40UL, 150UL]);
        // The values are copied out before the second call, because that call overwrites the same
        // record.
        var first = (_reports[0].IntParam1, _reports[0].IntParam2, _reports[0].ULongParam1, _reports[0].ULongParam2);
        report.Invoke(CheckVersionCtrl.Instance, [1, 2, 120UL, 150UL]);

        Assert.Equal((0, 2, 40UL, 150UL), first);
        Assert.Equal(2, _reports.Count);
        // A handler that wants to keep a report must copy its values, since the next report
        // changes the object it was given.
        Assert.Same(_reports[0], _reports[1]);
        Assert.Equal((1, 2, 120UL, 150UL), (_reports[1].IntParam1, _reports[1].IntParam2, _reports[1].ULongParam1, _reports[1].ULongParam2));
    }

    private void ServeTable(string version, params VersionFileEntity[] records) =>
        TestFolders.WriteFile(ServerFixture.ServedFolder, "VersionFile.bytes", TableWriter.Table(version, records));

    private static string WritableFile(string relative) => TestFolders.WriteFile(TestFolders.Writable, relative, [1, 2, 3]);

    /// <summary>Runs the check until its continuation has run.</summary>
    private void Check()
    {
        _host.Enter();
        CheckVersionCtrl.Instance.CheckVersionChange(() => _events.Add("continuation"));
        Assert.True(_host.RunUntil(() => _events.Contains("continuation")), "the check did not hand over");
    }

    /// <summary>Runs the check until the server table's load has been reported, then one frame more.</summary>
    private void Run()
    {
        _host.Enter();
        CheckVersionCtrl.Instance.CheckVersionChange(() => _events.Add("continuation"));
        Assert.True(_host.RunUntil(() => _log.Messages.Any(m => m.Text.StartsWith(LoadedPrefix, StringComparison.Ordinal))), "the server table was not loaded");
        // The extra frame lets the work that follows the log line show its effects before a test
        // asserts on them.
        _host.Loop.RunFrame();
    }

    private void OnBegin() => _events.Add("begin");

    private void OnUpdate(BaseParams record) => _reports.Add(record);

    private void OnComplete() => _events.Add("complete");
}
