/*
 * Exercises LoadUtil's byte loads against the test server and the packaged bundles folder. A test
 * starts a load, then lets LauncherHost.Complete bring it to its end and looks at the bytes. A
 * request that fails shows as a null body and not as an exception; a host without its start-up
 * component makes the load throw instead. The server fixture and the table deadline outlive a
 * test, so a test that changes them puts them back.
 */
using Corvel.Launcher.Tests.Support;
using Corvel.Server;

namespace Corvel.Launcher.Tests;

[Collection(LauncherCollection.Name)]
public class ByteLoaderTests(ServerFixture fixture)
{
    [Fact]
    public async Task Content_loads_give_the_body_and_an_error_status_gives_absent()
    {
        TestFolders.Reset();
        TestFolders.WriteFile(ServerFixture.ServedFolder, "one.bytes", [1, 1]);
        TestFolders.WriteFile(ServerFixture.ServedFolder, "two.bytes", [2, 2, 2]);
        var baseUrl = fixture.Server.BaseUrl + "/" + ServerFixture.Edition + "/Android/";
        using var host = new LauncherHost();

        // The three loads are started before the first is completed, so each must return its own
        // body while the others are pending.
        var one = LoadUtil.LoadCDNBytesAsync(baseUrl + "one.bytes");
        var two = LoadUtil.LoadCDNBytesAsync(baseUrl + "two.bytes");
        var missing = LoadUtil.LoadCDNBytesAsync(baseUrl + "missing.bytes");

        Assert.Equal([1, 1], await host.Complete(one));
        Assert.Equal([2, 2, 2], await host.Complete(two));
        Assert.Null(await host.Complete(missing));
        // Shows that the null came from a 404 answer to one request, not from a request that never
        // reached the server.
        Assert.Equal(404, fixture.Server.Requests.Snapshot().Single(r => r.Path.EndsWith("missing.bytes", StringComparison.Ordinal)).Status);
    }

    [Fact]
    public async Task Read_only_loads_escape_the_path_and_give_absent_for_a_missing_file_without_logging()
    {
        TestFolders.Reset();
        // Left unescaped, the "#" would begin a URI fragment and cut the path off after "with
        // space/".
        TestFolders.WriteFile(TestFolders.PackagedBundles, "with space/#1.bytes", [7]);
        using var log = new LogCapture(debugBuild: true);
        using var host = new LauncherHost();

        Assert.Equal([7], await host.Complete(LoadUtil.LoadStreamingBytesAsync("with space/#1.bytes")));
        Assert.Null(await host.Complete(LoadUtil.LoadStreamingBytesAsync("VersionFile.bytes")));
        Assert.Empty(log.Messages);
    }

    [Theory]
    [InlineData(VersionTable.MaxTableBytes, true)]
    [InlineData(VersionTable.MaxTableBytes + 1, false)]
    public async Task A_table_past_the_table_cap_is_refused_as_it_arrives(int length, bool loads)
    {
        TestFolders.Reset();
        TestFolders.WriteFile(ServerFixture.ServedFolder, "big.bytes", new byte[length]);
        using var host = new LauncherHost();

        var body = await host.Complete(LoadUtil.LoadCDNBytesAsync(fixture.Server.BaseUrl + "/" + ServerFixture.Edition + "/Android/big.bytes"));

        // A refused body is null, so its length is null as well; a body merely cut off at the cap
        // would have a length and fail the one-byte-over case.
        Assert.Equal(loads ? length : null, body?.Length);
    }

    [Fact]
    public async Task A_trickled_table_gives_absent_at_the_deadline()
    {
        TestFolders.Reset();
        TestFolders.WriteFile(ServerFixture.ServedFolder, "slow.bytes", new byte[3000]);
        var path = ServerFixture.Edition + "/Android/slow.bytes";
        fixture.Server.Faults.Set(path, new FaultRule { BytesPerSecond = 100 });
        // The deadline is static, so the old value is kept and put back in the finally block, even
        // when the assertion fails.
        var previous = LoadUtil.TableDeadline;
        LoadUtil.TableDeadline = TimeSpan.FromSeconds(1);
        try
        {
            using var host = new LauncherHost();

            // Bytes keep coming, so only the deadline can end it before the 30 s the whole body takes.
            Assert.Null(await host.Complete(LoadUtil.LoadCDNBytesAsync(fixture.Server.BaseUrl + "/" + path)));
        }
        finally
        {
            LoadUtil.TableDeadline = previous;
            fixture.Server.Faults.Clear();
        }
    }

    [Fact]
    public async Task Without_a_start_up_component_the_load_fails()
    {
        using var host = new LauncherHost(withEntry: false);
        // ThrowsAsync accepts the exception whether the call throws at once or the returned task
        // fails.
        await Assert.ThrowsAsync<InvalidOperationException>(() => LoadUtil.LoadCDNBytesAsync("http://127.0.0.1:1/x"));
    }

    [Theory]
    [InlineData("//Android/VersionFile.bytes")]
    [InlineData("cdn.test/2.0/Android/VersionFile.bytes")]
    [InlineData("ftp://127.0.0.1/VersionFile.bytes")]
    [InlineData("")]
    public async Task A_url_the_request_cannot_use_gives_absent_in_a_later_frame_without_logging(string url)
    {
        using var log = new LogCapture(debugBuild: true);
        using var host = new LauncherHost();

        var load = LoadUtil.LoadCDNBytesAsync(url);

        // The load must still be pending here although the URL is already known to be unusable, so
        // a caller sees this failure in a later frame.
        Assert.False(load.IsCompleted);
        Assert.Null(await host.Complete(load));
        Assert.Empty(log.Messages);
    }

    [Theory]
    [InlineData("jar:file:///data/app/base.apk!/assets/AssetBundles", "VersionFile.bytes", "jar:file:///data/app/base.apk!/assets/AssetBundles/VersionFile.bytes")]
    [InlineData("/pkg/AssetBundles", "a b.bytes", "file:///pkg/AssetBundles/a%20b.bytes")]
    [InlineData("/pkg/AssetBundles/", "x", "file:///pkg/AssetBundles/x")]
    [InlineData("/pkg/AssetBundles", "/other/x", "file:///other/x")]
    public void Read_only_paths_become_absolute_uris(string root, string relative, string expected)
    {
        Assert.Equal(expected, LoadUtil.StreamingUri(root, relative));
    }
}
