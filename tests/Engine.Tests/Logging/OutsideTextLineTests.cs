/*
 * Sends one string with a line break and an escape character towards the log by four routes: a
 * bundle path, a damaged asset, a preferences key and a texture name. Each case of the switch sets
 * off its own route, and the shared assertions after it read the messages that EngineTest has
 * recorded.
 */
using Corvel.Engine.Bundles;
using Corvel.Engine.Drawing;
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;
using Corvel.Tests.Shared;
using Corvel.Tools.Bundles;

namespace Corvel.Engine.Tests.Logging;

/// <summary>Names and messages from archives and files reach the log as one line each, their controls escaped.</summary>
public sealed class OutsideTextLineTests : EngineTest
{
    // A line break to forge a line of its own, an escape to drive the terminal.
    private const string Hostile = "x\n\u001b[2J[Error] forged";

    [Theory]
    [InlineData("a bundle that is missing at a hostile path")]
    [InlineData("a damaged asset of a bundle at a hostile path")]
    [InlineData("a preferences key of the wrong kind")]
    [InlineData("a texture name that leaves the packaged folder")]
    public void OutsideTextYieldsOneEscapedLine(string @case)
    {
        switch (@case)
        {
            case "a bundle that is missing at a hostile path":
                // The reader's message repeats the path.
                Assert.Null(AssetBundle.LoadFromFile(Path.Combine(Folder, Hostile)));
                break;
            case "a damaged asset of a bundle at a hostile path":
                var path = Path.Combine(Folder, Hostile);
                using (var memory = new MemoryStream())
                {
                    BundleWriter.WriteEntries(memory, [KeyValuePair.Create("a", new byte[10])]);
                    // The entry holds 10 bytes while its record is made to claim 20, so the bundle
                    // still opens and the fault shows only when the asset is loaded.
                    File.WriteAllBytes(path, ZipRecords.WithRecordedSize(memory.ToArray(), "a", 20));
                }

                using (var bundle = AssetBundle.LoadFromFile(path)!)
                {
                    Assert.Null(bundle.LoadAsset("a"));
                }

                break;
            case "a preferences key of the wrong kind":
                Directory.CreateDirectory(Corvel.Engine.Storage.Storage.WritableFolder);
                // The file's text holds JSON escapes, not raw controls; parsing turns the key into
                // the same characters as Hostile. Its value, true, is neither a string nor an
                // integer.
                File.WriteAllText(Preferences.FilePath, "{\"x\\n\\u001b[2J[Error] forged\": true}");
                Preferences.Reload();
                break;
            case "a texture name that leaves the packaged folder":
                Assert.Null(new TextureCache(_ => null).Get("../" + Hostile));
                break;
        }

        // Exactly one message may arrive, so text that is logged twice fails here.
        var line = Assert.Single(Messages).Text;
        Assert.Contains("x\\n\\u001b[2J[Error] forged", line);
        Assert.DoesNotContain(line, c => char.IsControl(c));
    }
}
