using System.IO.Compression;
using System.Security.Cryptography;
using Corvel.Tests.Shared;

namespace Corvel.Player.Tests.EndToEnd;

/// <summary>A validly signed hot-update bundle whose code module was swapped for a gibibyte of zeros, launched under a 768 MiB heap limit.</summary>
public sealed class BundleBombTests(BundleBombTests.Bomb bomb) : IClassFixture<BundleBombTests.Bomb>
{
    private const long Inflated = 1L << 30;

    // Hexadecimal, as the runtime reads it: 768 MiB.
    private static readonly Dictionary<string, string> HeapLimit = new() { ["DOTNET_GCHeapHardLimit"] = "30000000" };

    [Theory]
    [InlineData(false)] // the archive records the gibibyte
    [InlineData(true)] // the archive records the signed size and inflates to the gibibyte all the same
    public async Task ItIsRefusedWithTheOneErrorLineAndPeakResidentMemoryUnder400MiB(bool recordsSignedSize)
    {
        using var data = new TempFolder();
        using var program = new TempFolder();
        using var packaged = new TempFolder();
        SignedContent.WritePackaged(packaged.Path, recordsSignedSize ? bomb.RecordingSignedSize : bomb.Bundle);

        var report = await LaunchReport.RunAsync(HeapLimit, LaunchChild.ProgramOption, SignedContent.WriteProgram(program.Path, bomb.Key),
            "--standalone", "--data", data.Path, "--packaged", packaged.Path);

        var error = Assert.Single(report.Logs, l => l.Type is "Error" or "Exception" or "Assert");
        Assert.EndsWith(SignedContent.Hotfix + "\": the asset \"" + SignedContent.CodeModule + "\" differs from what its signature covers.", error.Text);
        Assert.Equal("Error", error.Type);
        Assert.InRange(report.PeakResident, 1, 400L << 20);
        Assert.False(report.HotfixKept);
        Assert.DoesNotContain("DemoGame", report.Modules);
        Assert.Contains("TempCamera", report.Roots);
    }

    /// <summary>The bomb, made once: the demo's assets signed by a key of the test, the code module then inflating to a gibibyte.</summary>
    public sealed class Bomb : IDisposable
    {
        public Bomb()
        {
            var signed = SignedContent.Signed(SignedContent.PackagedAssets(), Key);
            using (var memory = new MemoryStream())
            {
                using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
                {
                    foreach (var (name, bytes) in signed)
                    {
                        // Zeros deflate about a thousand to one, quickly at the default level.
                        using var stream = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
                        if (name != SignedContent.CodeModule)
                        {
                            stream.Write(bytes);
                            continue;
                        }

                        var zeros = new byte[1 << 20];
                        for (long written = 0; written < Inflated; written += zeros.Length)
                        {
                            stream.Write(zeros);
                        }
                    }
                }

                Bundle = memory.ToArray();
            }

            var length = (uint)signed.Single(a => a.Key == SignedContent.CodeModule).Value.Length;
            RecordingSignedSize = ZipRecords.WithRecordedSize(Bundle, SignedContent.CodeModule, length);
        }

        public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        /// <summary>The bundle as the archive writer made it, about 1.7 MB.</summary>
        public byte[] Bundle { get; }

        /// <summary>The same bundle whose records claim the code module's signed size.</summary>
        public byte[] RecordingSignedSize { get; }

        public void Dispose() => Key.Dispose();
    }
}
