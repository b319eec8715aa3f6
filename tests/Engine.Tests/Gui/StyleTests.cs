/*
 * Checks how a style measures text and images, and how a skin is copied, loaded from JSON and put
 * in use. The expected sizes rest on text being half the font size wide per character and one font
 * size high per line. The file tests create a temporary folder, point the static PackagedFolder at
 * it, load the skin by name and delete the folder in a finally block, so a failed assertion leaves
 * no files behind.
 */
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Gui;
using Folders = Corvel.Engine.Storage.Storage;

namespace Corvel.Engine.Tests.ImmediateGui;

using Gui = Corvel.Engine.Gui.Gui;

[Collection("Gui")]
public sealed class StyleTests : GuiTest
{
    /// <summary>
    /// The second row adds padding twice in each direction: 4 × 5 + 2 × 6 = 32 wide and 10 + 2 × 3
    /// = 16 high. A fixed size of 0 means not fixed.
    /// </summary>
    [Theory]
    [InlineData("abcd", 0, 0, 0, 0, 20, 10)] // 4 characters of 5 pixels, one line of 10
    [InlineData("abcd", 6, 3, 0, 0, 32, 16)] // padding on both sides
    [InlineData("abcd", 6, 3, 0, 32, 32, 32)] // fixed height wins over text and padding
    [InlineData("abcd", 6, 3, 50, 0, 50, 16)] // fixed width wins
    [InlineData("", 0, 0, 0, 0, 0, 10)] // an empty text is one empty line
    [InlineData("ab\nabcdef", 0, 0, 0, 0, 30, 20)] // widest line, two lines
    public void CalcSizeMeasuresTextWithPaddingAndFixedSizes(string text, int padX, int padY, float fixedWidth, float fixedHeight, float width, float height)
    {
        var style = new GuiStyle { FontSize = 10, Padding = new Edges(padX, padX, padY, padY), FixedWidth = fixedWidth, FixedHeight = fixedHeight };

        Assert.Equal(new Vector2(width, height), style.CalcSize(new GuiContent(text)));
    }

    /// <summary>
    /// "ab" is 10 by 10. Beside the image the widths add up, 16 + 10 = 26, and the larger height
    /// counts; above it the heights add up, 8 + 10 = 18, and the larger width counts.
    /// </summary>
    [Theory]
    [InlineData(ImagePosition.ImageLeft, 26, 10)] // 16 × 8 image beside "ab"
    [InlineData(ImagePosition.ImageAbove, 16, 18)]
    [InlineData(ImagePosition.ImageOnly, 16, 8)]
    [InlineData(ImagePosition.TextOnly, 10, 10)]
    public void CalcSizePlacesTheImageByItsPosition(ImagePosition position, float width, float height)
    {
        var style = new GuiStyle { FontSize = 10, ImagePosition = position };

        Assert.Equal(new Vector2(width, height), style.CalcSize(new GuiContent("ab", new Texture("icon", 16, 8, null))));
    }

    [Fact]
    public void CalcSizeInsideAPassMeasuresWithThatPassRenderer()
    {
        var sizes = new List<Vector2>();
        var content = new GuiContent("abc");
        // Three characters at size 20 give 3 × 10 = 30. The layout and the repaint pass must agree
        // on it.
        Frame(() => sizes.Add(new GuiStyle { FontSize = 20, Bold = true }.CalcSize(content)));

        Assert.All(sizes, s => Assert.Equal(new Vector2(30, 20), s));
    }

    [Fact]
    public void SkinCopiesAreIndependent()
    {
        var original = new GuiSkin();
        var copy = original.Clone();
        // Changes values inside nested styles, which would show through in the original if the
        // copy shared those objects.
        copy.VerticalScrollbar.FixedWidth = 0;
        copy.Button.Normal.BackgroundName = "other";

        Assert.Equal(12, original.VerticalScrollbar.FixedWidth);
        Assert.Null(original.Button.Normal.BackgroundName);
        Assert.NotSame(original.Label, copy.Label);
    }

    [Fact]
    public void SkinFileSetsTheNamedSettingsAndKeepsTheRest()
    {
        var folder = Directory.CreateTempSubdirectory("corvel-gui-").FullName;
        try
        {
            Folders.PackagedFolder = folder;
            Directory.CreateDirectory(Path.Combine(folder, "Res"));
            // Border lists four sides while padding is a single number that must apply to all
            // four.
            File.WriteAllText(Path.Combine(folder, "Res", "skin.json"), """
                {
                  "verticalScrollbar": { "background": "Res/track", "fixedWidth": 8, "border": [1, 2, 3, 4] },
                  "button": { "activeBackground": "Res/down", "textColor": "#FF000080", "alignment": "lowerRight", "padding": 2, "bold": true }
                }
                """);

            // The name carries no extension; loading adds .json and looks below PackagedFolder.
            var skin = GuiSkin.Load("Res/skin");

            Assert.Equal("Res/track", skin.VerticalScrollbar.Normal.BackgroundName);
            Assert.Equal(8, skin.VerticalScrollbar.FixedWidth);
            Assert.Equal(new Edges(1, 2, 3, 4), skin.VerticalScrollbar.Border);
            Assert.Equal("Res/down", skin.Button.Active.BackgroundName);
            // The last two hex digits are the alpha: 80 is 128.
            Assert.Equal(Color.FromBytes(255, 0, 0, 128), skin.Button.Normal.TextColor);
            Assert.Equal(GuiAlignment.LowerRight, skin.Button.Alignment);
            Assert.Equal(Edges.All(2), skin.Button.Padding);
            Assert.True(skin.Button.Bold);
            // The file does not mention this bar, so the built-in 12 has to survive.
            Assert.Equal(12, skin.HorizontalScrollbar.FixedHeight);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The rows stand for a missing file, an unknown value, an unknown section name and text that
    /// is not JSON. The outcome must be the same for all of them, without an exception.
    /// </summary>
    [Theory]
    [InlineData(null)] // no file
    [InlineData("{ \"button\": { \"alignment\": \"sideways\" } }")]
    [InlineData("{ \"knob\": {} }")]
    [InlineData("not json")]
    public void MissingOrDamagedSkinFileGivesTheBuiltInSkinAndAWarning(string? text)
    {
        var folder = Directory.CreateTempSubdirectory("corvel-gui-").FullName;
        try
        {
            Folders.PackagedFolder = folder;
            if (text != null)
            {
                File.WriteAllText(Path.Combine(folder, "skin.json"), text);
            }

            var skin = GuiSkin.Load("skin");
            // Log messages are queued and no frame runs here, so they have to be delivered by hand
            // before Messages can hold the warning.
            Corvel.Engine.Logging.Log.DeliverPending();

            Assert.Equal(12, skin.VerticalScrollbar.FixedWidth);
            // Exactly one warning that names the file.
            Assert.Single(Messages, m => m.Type == Corvel.Engine.Logging.LogType.Warning && m.Text.Contains("skin.json"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// One name climbs out with "..", the other is rooted. Such names throw, unlike a missing file,
    /// which only gives a warning.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/skin")]
    public void SkinNamesStayBelowThePackagedFolder(string name)
    {
        Assert.Throws<ArgumentException>(() => GuiSkin.Load(name));
    }

    [Fact]
    public void SkinInUseCannotBeNull()
    {
        Assert.Throws<ArgumentNullException>(() => Gui.Skin = null!);
    }
}
