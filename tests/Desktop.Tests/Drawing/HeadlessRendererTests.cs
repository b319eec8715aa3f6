/*
 * Checks the renderer and backend that work without a window: text measured by rule, draw calls
 * kept as a list of commands, clips, texture lookup and screenshots. HeadlessRenderer is tested
 * directly through its Commands and CurrentClip, and HeadlessBackend through the frames it passes
 * to its own renderer. Texture tests write real PNG files with the backend's screenshot and read
 * them back through a renderer rooted in the same temporary folder.
 */
using System.Buffers.Binary;
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Hosting;

namespace Corvel.Engine.Desktop.Tests.Drawing;

public class HeadlessRendererTests
{
    [Theory]
    [InlineData("", 10, 0)]
    [InlineData("abc", 10, 15)]
    [InlineData("正在", 10, 20)]
    [InlineData("Corvel 正在下载", 20, 150)] // 7 narrow + 4 wide
    [InlineData("ｶﾅＡ", 10, 20)] // half-width kana are narrow, full-width Latin is wide
    [InlineData("\U0001D49C", 10, 5)] // a surrogate pair counts as one narrow character
    [InlineData("\U00020000", 10, 10)] // an ideograph outside the basic plane is wide
    public void MeasuresHalfAnEmForNarrowAndAnEmForWideCharacters(string text, float size, float width)
    {
        // Measured as bold, yet the expected widths are the plain ones: here bold adds no width.
        var measured = new HeadlessRenderer().MeasureText(text, size, bold: true);

        // The height is 1.2 times the size whatever the text, so the empty string at size 10
        // measures (0, 12).
        Assert.Equal(new Vector2(width, size * 1.2f), measured);
    }

    [Fact]
    public void RecordsEveryCallWithTheClipInForce()
    {
        var r = new HeadlessRenderer();
        var texture = r.LoadTexture("ui/panel")!;

        r.FillRect(new Rect(0, 0, 10, 10), Color.White);
        r.PushClip(new Rect(0, 0, 100, 100));
        r.PushClip(new Rect(50, 50, 100, 100));
        r.DrawText("ab", new Vector2(60, 70), new TextStyle(10, true, Color.Black));
        r.PopClip();
        r.FillRotatedRect(new Rect(1, 2, 3, 4), new Vector2(2, 4), 45, Color.Black);
        r.PopClip();
        r.DrawTexture(texture, new Rect(5, 5, 20, 20), Color.White, new Border(1, 2, 3, 4));
        r.DrawTexturePart(texture, new Rect(0, 0, 8, 8), new Rect(0, 0, 16, 16), new Vector2(8, 8), 90, Color.White);

        var inner = new Rect(50, 50, 50, 50);
        // A push is recorded with the clip it leaves in force, already intersected with the outer
        // one: 0 to 100 and 50 to 150 give 50 to 100 on both axes. A pop is recorded with the clip
        // it returns to, null after the last.
        Assert.Equal(
            [
                (DrawCommandKind.FillRect, (Rect?)null),
                (DrawCommandKind.PushClip, new Rect(0, 0, 100, 100)),
                (DrawCommandKind.PushClip, inner),
                (DrawCommandKind.Text, inner),
                (DrawCommandKind.PopClip, new Rect(0, 0, 100, 100)),
                (DrawCommandKind.FillRotatedRect, new Rect(0, 0, 100, 100)),
                (DrawCommandKind.PopClip, null),
                (DrawCommandKind.Texture, null),
                (DrawCommandKind.TexturePart, null),
            ],
            r.Commands.Select(c => (c.Kind, c.Clip)));
        var text = r.Commands[3];
        // The recorded rectangle is the measured text placed at its position: two narrow
        // characters at size 10 are 10 wide and 12 high.
        Assert.Equal(("ab", new Rect(60, 70, 10, 12), 10f, true), (text.Text, text.Rect, text.FontSize, text.Bold));
        Assert.Equal((45f, new Vector2(2, 4)), (r.Commands[5].Degrees, r.Commands[5].Pivot));
        Assert.Equal(("ui/panel", new Border(1, 2, 3, 4)), (r.Commands[7].TextureName, r.Commands[7].Border));
        Assert.Equal(new Rect(0, 0, 8, 8), r.Commands[8].Source);
    }

    [Fact]
    public void DisjointClipsIntersectToNothingAndAnUnmatchedPopThrows()
    {
        var r = new HeadlessRenderer();
        r.PushClip(new Rect(0, 0, 10, 10));
        r.PushClip(new Rect(20, 20, 10, 10));

        // Multiplying the sides accepts a clip that is empty in either direction. The clip must
        // still exist, since null would mean that nothing is clipped.
        Assert.Equal(0, r.CurrentClip!.Value.Width * r.CurrentClip.Value.Height);
        r.PopClip();
        r.PopClip();
        Assert.Throws<InvalidOperationException>(r.PopClip);
    }

    [Fact]
    public void TexturesAreMadeUpWithoutARootAndReadFromPngHeadersWithOne()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.File("ui"));
        new HeadlessBackend(7, 5).TakeScreenshot(temp.File("ui/bar.png"));
        File.WriteAllText(temp.File("ui/fake.png"), "not a png");
        using var log = new LogCapture();

        var madeUp = new HeadlessRenderer().LoadTexture("anything");
        var r = new HeadlessRenderer(temp.Path);
        var bar = r.LoadTexture("ui/bar");

        Assert.Equal((HeadlessRenderer.DefaultTextureSize, HeadlessRenderer.DefaultTextureSize), (madeUp!.Width, madeUp.Height));
        Assert.Equal(("ui/bar", 7, 5), (bar!.Name, bar.Width, bar.Height));
        // A backslash and the extension make no difference: the name leads to the texture already
        // loaded.
        Assert.Same(bar, r.LoadTexture("ui\\bar.png"));
        // A file that is simply absent gives null without a warning, so it is not among the three
        // counted below.
        Assert.Null(r.LoadTexture("ui/none"));
        Assert.Null(r.LoadTexture("ui/fake"));
        Assert.Null(r.LoadTexture("../ui/bar"));
        Assert.Null(r.LoadTexture(temp.File("ui/bar.png")));
        Assert.Equal(3, log.Warnings.Count); // the fake file, the ".." name and the rooted name
    }

    [Fact]
    public void HeadlessBackendKeepsTheLastFrameAndWritesAScreenSizedPng()
    {
        using var temp = new TempFolder();
        using var backend = new HeadlessBackend(320, 200);
        backend.Render(() => backend.Renderer.FillRect(new Rect(0, 0, 1, 1), Color.White));
        backend.Render(() => backend.Renderer.DrawText("x", Vector2.Zero, new TextStyle(10, false, Color.White)));
        // The screenshot below takes the size in force when it is called, not that of the last
        // rendered frame.
        backend.SetSize(640, 480);
        // The "out" folder does not exist yet; taking the screenshot creates it.
        backend.TakeScreenshot(temp.File("out/shot.png"));

        // Each Render starts a new command list, so the rectangle of the first frame is gone.
        Assert.Equal(DrawCommandKind.Text, Assert.Single(backend.HeadlessRenderer.Commands).Kind);
        Assert.Equal(2, backend.FramesRendered);
        Assert.Equal((640, 480), (backend.ScreenWidth, backend.ScreenHeight));
        var png = File.ReadAllBytes(temp.File("out/shot.png"));
        // A PNG starts with an 8-byte signature, then the 4-byte length and 4-byte type of its
        // header chunk, so width and height are big-endian integers at bytes 16 and 20.
        Assert.Equal((640, 480), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        Assert.Throws<ArgumentOutOfRangeException>(() => backend.SetSize(0, 10));
    }
}
