using System.Diagnostics;
using Corvel.Tools.Tables;

namespace Corvel.Tools.Tests.Tables;

/// <summary>A table written by an independent script from the documented layout.</summary>
public class PythonTableTests
{
    // The same records as Fixtures/write_table.py.
    private static readonly VersionRecord[] ScriptRecords =
    [
        new("a.txt", "764EFA883DDA1E11DB47671C4A3BBD9E", 3, true, false),
        new("game/download/hotfix.assetbundle", "401B30E3B8B5D629635A5C613CDB7919", 1UL << 40, true, true),
        new("textures/über/猫.png", "d41d8cd98f00b204e9800998ecf8427e", 0, false, true),
        new("z", "", ulong.MaxValue, false, false),
    ];

    [Fact]
    public async Task ReadsTheScriptsTableAndWritesTheSameTable()
    {
        var python = FindOnPath("python3");
        if (python is null)
        {
            return; // the CI script installs python3; a machine without it cannot run this check
        }
        using var temp = new TempFolder();
        var path = temp.File("VersionFile.bytes");
        var script = Path.Combine(AppContext.BaseDirectory, "Fixtures", "write_table.py");

        var start = new ProcessStartInfo(python) { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(path);
        using (var process = Process.Start(start)!)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var stderr = await process.StandardError.ReadToEndAsync(timeout.Token);
            await process.WaitForExitAsync(timeout.Token);
            Assert.True(process.ExitCode == 0, stderr);
        }
        var file = File.ReadAllBytes(path);

        var table = VersionTableCodec.Read(file);
        Assert.Equal("2.4.1", table.Version);
        Assert.Equal(ScriptRecords, table.Records);

        // Deflaters may pick different encodings of the same data, so the table itself is compared inflated.
        Assert.Equal(VersionTableCodec.Inflate(file), VersionTableCodec.WriteInflated("2.4.1", ScriptRecords));
        Assert.Equal(VersionTableCodec.Inflate(file), VersionTableCodec.Inflate(VersionTableCodec.Write("2.4.1", ScriptRecords)));
    }

    private static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, program);
            // An empty PATH entry would turn the candidate into a path relative to the current
            // folder, so it is skipped. An unset PATH yields just such an entry and ends in null.
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
