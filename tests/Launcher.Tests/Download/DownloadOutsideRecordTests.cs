/*
 * Plays one download at a time against a record or an answer that lies. Retries are set to 0, so
 * the first failure is final and a single line lands in the captured errors. One test leaves the
 * digest right and falsifies the size; the other puts a line break or the server's own words where
 * the give-up line will quote them. Both start the routine and then pump OnUpdate until an error
 * shows, because the outcome comes out of that polling.
 */
using Corvel.Engine.Logging;
using Corvel.Server;
using CorvelMain;

namespace Corvel.Launcher.Tests.Download;

/// <summary>Records and answers a hostile server may send: sizes no body can have, texts that would break the log line.</summary>
public sealed class DownloadOutsideRecordTests : DownloadTestBase
{
    private const int BodyLength = 1000;

    /// <summary>
    /// Read as signed 64-bit numbers, 18446744073709551615 is -1 and 18446744073709551611 is -5,
    /// and such a record is refused before a request goes out. 4611686018427387904 (2^62) is still
    /// positive, so one request is made and the 1000 bytes received are compared with it.
    /// </summary>
    [Theory]
    [InlineData(5000UL, "The body is 1000 bytes long, not the record's 5000", 1)]
    [InlineData(4611686018427387904UL, "The body is 1000 bytes long, not the record's 4611686018427387904", 1)]
    [InlineData(18446744073709551615UL, "the record's size is negative (-1)", 0)]
    [InlineData(18446744073709551611UL, "the record's size is negative (-5)", 0)]
    public void BodyWhoseLengthIsNotTheRecordsIsNeverListedThoughItsDigestMatches(ulong size, string error, int requests)
    {
        Settings.DownloadRetry = 0;
        var name = Name("sized.ab");
        var (record, _) = AddFile(name, BodyLength);
        record.Size = size;
        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();
        var completed = false;

        routine.BeginDownload(name, record, null, (_, _) => completed = true);

        Assert.True(Pump(loop, routine.OnUpdate, () => Errors.Count > 0));
        Assert.Contains(error, Assert.Single(Errors), StringComparison.Ordinal);
        Assert.Equal(requests, Server.Requests.For(ServerPath(name)).Count);
        Assert.False(completed);
        Assert.False(File.Exists(FinalPath(name)));
        Assert.False(File.Exists(TempPath(name)));
        Assert.False(VersionLocalModel.Instance.VersionDic.ContainsKey(name));
    }

    [Theory]
    [InlineData("digest")]
    [InlineData("status")]
    [InlineData("exception")]
    public void OutsideTextInTheGiveUpLineIsQuoted(string kind)
    {
        Settings.DownloadRetry = 0;
        // The name has at least 250 + 28 = 278 characters, past the 255 that common file systems
        // allow for one name.
        var name = Name(kind == "exception" ? new string('A', 250) + "\n[Log] MainEntryLog==>forged" : "quoted.ab");
        var (record, _) = kind == "exception" ? (new VersionFileEntity { AssetBundleName = name, MD5 = "00", Size = 1 }, []) : AddFile(name, BodyLength);
        string expected;
        if (kind == "exception")
        {
            // The name is too long for the file system, whose error message holds the path.
            expected = "Error= \"";
        }
        else if (kind == "digest")
        {
            record.MD5 = "zz\n[Log] MainEntryLog==>forged";
            expected = "Error= MD5 mismatch: expected " + LogText.Quote(record.MD5) + ", received ";
        }
        else
        {
            Server.Faults.Set(ServerPath(name), new FaultRule { FailStatus = 404 });
            expected = "Error= " + LogText.Quote("HTTP/1.1 404 Not Found");
        }

        using var loop = StartLoop();
        var routine = DownloadRoutine.Create();

        // As a batch starts its files: a file-system error of the start takes a failed request's road.
        routine.TryBeginDownload(name, record, null, null, null);

        Assert.True(Pump(loop, routine.OnUpdate, () => Errors.Count > 0));
        var line = Assert.Single(Errors);
        // Escaping goes segment by segment so that the slashes stay separators. The line break in
        // the long name becomes %0A here, which keeps the URL on one line too.
        var url = Server.BaseUrl + "/" + string.Join('/', ServerPath(name).Split('/').Select(Uri.EscapeDataString));
        Assert.StartsWith("MainEntryLog==>下载失败, URL \"" + url + "\" ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
    }
}
