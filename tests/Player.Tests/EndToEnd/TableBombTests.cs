/*
 * Checks that the player refuses a small zlib file that unpacks to a huge table, without unpacking
 * it whole. The fixture builds the packed bytes once, and both theory cases write them out, one
 * below a local content server's root and the other below a packaged folder. Either way the player
 * is launched and the shared assertions read its report: a single error, the memory peak, the
 * loaded modules and no table stored in the writable folder.
 */
using System.IO.Compression;
using Corvel.Engine.Logging;
using Corvel.Server;

namespace Corvel.Player.Tests.EndToEnd;

/// <summary>A packed version table of 1.5 MB that inflates to 1.5 GiB of zeros, from the server or the read-only area, launched under a 768 MiB heap limit.</summary>
public sealed class TableBombTests(TableBombTests.Bomb bomb) : IClassFixture<TableBombTests.Bomb>
{
    private const string TableName = "VersionFile.bytes";

    // Hexadecimal, as the runtime reads it: 768 MiB.
    private static readonly Dictionary<string, string> HeapLimit = new() { ["DOTNET_GCHeapHardLimit"] = "30000000" };

    [Theory]
    [InlineData(true)] // the server's table
    [InlineData(false)] // the read-only area's table
    public async Task ItIsRefusedWithOneLineNamingWhereItCameFromAndPeakResidentMemoryUnder400MiB(bool fromServer)
    {
        using var data = new TempFolder();
        using var folder = new TempFolder();
        LaunchReport report;
        string source;
        if (fromServer)
        {
            var content = Path.Combine(folder.Path, DemoServer.Edition, "Android");
            Directory.CreateDirectory(content);
            File.WriteAllBytes(Path.Combine(content, TableName), bomb.Table);
            // The server is disposed when this block ends, so the launch has to be awaited inside
            // it.
            await using var server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = folder.Path, Edition = DemoServer.Edition });
            source = server.BaseUrl + "/" + DemoServer.Edition + "/Android/" + TableName;
            report = await LaunchReport.RunAsync(HeapLimit, "--version-service", server.BaseUrl, "--data", data.Path);
        }
        else
        {
            var bundles = Path.Combine(folder.Path, "AssetBundles");
            Directory.CreateDirectory(bundles);
            source = Path.Join(bundles, TableName);
            File.WriteAllBytes(source, bomb.Table);
            report = await LaunchReport.RunAsync(HeapLimit, "--standalone", "--data", data.Path, "--packaged", folder.Path);
        }

        var error = Assert.Single(report.Logs, l => l.Type is "Error" or "Exception" or "Assert");
        // The limit is 64 MiB (64 × 1048576 = 67108864), which the 1536 MiB of zeros pass after
        // 1/24 of their length.
        Assert.Contains("The version table " + LogText.Quote(source) + " is refused: The data inflates to more than the 67108864 bytes allowed.", error.Text);
        Assert.DoesNotContain('\n', error.Text);
        // The lower bound of 1 makes a reading of zero fail instead of passing as low memory use.
        Assert.InRange(report.PeakResident, 1, 400L << 20);
        Assert.DoesNotContain("DemoGame", report.Modules);
        Assert.False(File.Exists(Path.Combine(data.Path, TableName)));
    }

    /// <summary>The table, made once: one zlib stream of 1.5 GiB of zeros, about 1.5 MB.</summary>
    public sealed class Bomb
    {
        public Bomb()
        {
            using var memory = new MemoryStream();
            // This block must end before the bytes are taken, because disposing the zlib stream
            // writes its last data and checksum.
            using (var zlib = new ZLibStream(memory, CompressionLevel.Optimal, leaveOpen: true))
            {
                var zeros = new byte[1 << 20];
                for (var written = 0; written < 1536; written++)
                {
                    zlib.Write(zeros);
                }
            }

            Table = memory.ToArray();
        }

        public byte[] Table { get; }
    }
}
