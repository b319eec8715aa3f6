/*
 * Opens desktop windows through Raylib and judges the result by what reaches the screen. Most
 * tests follow one path: Open builds a backend, BeginFrame and Render run one or more frames,
 * TakeScreenshot writes a PNG, and Raylib loads it back so AssertPixel and Ink can examine it.
 * Several tests draw more than one frame because new glyphs join the atlas in one batch per frame.
 * The rest check glyph bookkeeping, window size, device values, allocations and pointer conversion
 * without needing pixel colours.
 */
using System.Numerics;
using Corvel.Engine.Desktop.Fonts;
using Corvel.Engine.Drawing;
using Corvel.Engine.Hosting;
using Corvel.Engine.Platform;
using Raylib_cs;
using Color = Corvel.Engine.Drawing.Color;

namespace Corvel.Engine.Desktop.Tests;

public class DesktopBackendTests
{
    /// <summary>
    /// Seven Latin characters, counting the trailing space, then four CJK ones. The first test
    /// splits the measured width at that point and divides the rest by four, so a change here needs
    /// the same change there.
    /// </summary>
    private const string Sample = "Corvel 正在下载";
    /// <summary>
    /// AssertPixel calls and the threshold in Ink repeat these three numbers as literals, so they
    /// must change together.
    /// </summary>
    private static readonly Color Background = Color.FromBytes(20, 24, 40);
    private static readonly Rect Filled = new(20, 20, 120, 60);
    private static readonly Rect Turned = new(300, 65, 160, 30); // centre (380, 80)
    private static readonly Vector2 TextAt = new(20, 150);
    private const float TextSize = 36;

    /// <summary>
    /// Covers both scripts, both weights and a rotated rect in one picture. Colours are checked at
    /// chosen pixels, while text is checked only by its share of bright pixels, because exact glyph
    /// shapes depend on the installed fonts.
    /// </summary>
    [DisplayFact(NeedsCjkFont = true)]
    public void DrawsRectsRotatedRectsAndLatinWithCjkText()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        using var backend = Open(new DesktopOptions { Width = 640, Height = 360 });
        var renderer = backend.RaylibRenderer;
        Assert.Equal((640, 360), (backend.ScreenWidth, backend.ScreenHeight));

        // The second frame lets characters that missed the first frame's glyph batch appear with
        // their real shapes before the screenshot.
        for (int frame = 0; frame < 2; frame++)
        {
            backend.BeginFrame();
            backend.Render(() =>
            {
                renderer.FillRect(Filled, Color.FromBytes(230, 30, 30));
                renderer.FillRotatedRect(Turned, new Vector2(380, 80), 30, Color.FromBytes(30, 220, 30));
                renderer.DrawText(Sample, TextAt, new TextStyle(TextSize, false, Color.White));
                renderer.DrawText("Bold 粗体 text", new Vector2(20, 230), new TextStyle(28, true, Color.FromBytes(255, 220, 120)));
            });
        }

        var shot = temp.File("shot.png");
        backend.TakeScreenshot(shot);

        Assert.Empty(log.Warnings);
        Assert.True(renderer.SlotOf('正') >= 0 && renderer.SlotOf('C') >= 0, "both scripts draw with real faces");
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((640, 360), (image.Width, image.Height));
            // The centre of the filled rect: 20 + 120 / 2 = 80 and 20 + 60 / 2 = 50.
            AssertPixel(image, 80, 50, 230, 30, 30);
            AssertPixel(image, 600, 340, 20, 24, 40);
            AssertPixel(image, 302, 67, 20, 24, 40); // a corner of the rect before turning: empty after
            // The point is (60, 34) from the centre. Along an axis turned 30 degrees clockwise
            // that is about 69, within the half length of 80, and less than 1 across it, within
            // the half height of 15. The unturned rect ends at y 95, so a missing or reversed turn
            // fails here.
            AssertPixel(image, 440, 114, 30, 220, 30); // on the turned long axis, below the unturned rect

            float latin = renderer.MeasureText("Corvel ", TextSize, false).X;
            var size = renderer.MeasureText(Sample, TextSize, false);
            // At size 36 the four characters must add more than 4 * 36 * 0.8 = 115.2 pixels, which
            // leaves a fifth of an em for fonts with narrower advances.
            Assert.True(size.X > latin + (4 * TextSize * 0.8f), $"CJK glyphs are about an em wide (measured {size.X}, Latin part {latin})");
            Assert.True(Ink(image, new Rect(TextAt.X, TextAt.Y, latin, size.Y)) > 0.05f, "Latin text has ink");
            // Treats the CJK characters as equally wide, so each quarter of the remaining width
            // should hold one of them.
            float cell = (size.X - latin) / 4;
            for (int c = 0; c < 4; c++)
            {
                float ink = Ink(image, new Rect(TextAt.X + latin + (c * cell), TextAt.Y, cell, size.Y));
                // The lower bound catches a blank cell and the upper bound one filled almost
                // solid.
                Assert.True(ink > 0.08f && ink < 0.7f, $"CJK character {c} has glyph-like ink ({ink:P0})");
            }
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, and a
            // failed assertion leaves the block by an exception, hence the finally.
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact(NeedsCjkFont = true)]
    public void NewCharactersJoinTheAtlasOnceInAFrameAndTheRestAtTheNextFrame()
    {
        using var backend = Open(new DesktopOptions { Width = 320, Height = 120 });
        var r = backend.RaylibRenderer;
        Vector2 first = default, later = default;
        // The order matters: the first string uses up the frame's glyph batch, so the second is
        // measured while its glyphs are still missing. In the next frame it is the second string
        // that brings in new characters.
        void Draw()
        {
            r.DrawText("甲乙", new Vector2(4, 4), new TextStyle(24, false, Color.White));
            later = r.MeasureText("丙il", 24, false);
            r.DrawText("丙il", new Vector2(4, 40), new TextStyle(24, false, Color.White));
        }

        backend.BeginFrame();
        backend.Render(Draw);
        // Keeps the first frame's estimate, because the next Draw overwrites the captured
        // variable.
        first = later;
        int afterFirstFrame = r.GlyphBatches;
        backend.BeginFrame();
        backend.Render(Draw);

        Assert.Equal(1, afterFirstFrame);
        Assert.Equal(2, r.GlyphBatches);
        // At size 24 the estimate is 24 + 12 + 12 = 48. Taking Y from the later measurement also
        // demands that the height does not change when the real glyphs arrive.
        Assert.Equal(new Vector2(48, later.Y), first); // estimated: an em for the wide character, half an em for each narrow one
        Assert.InRange(later.X, 30, 44); // measured from the real glyphs once they are in: "i" and "l" are thin
    }

    [DisplayFact(NeedsCjkFont = true)]
    public void AFewWideGlyphsAtAnySizeAllReachTheAtlas()
    {
        using var backend = Open(new DesktopOptions { Width = 320, Height = 120 });
        var r = backend.RaylibRenderer;
        // One backend goes through the sizes in turn, so each new size must find room while the
        // glyphs of earlier sizes are already loaded. Few but wide glyphs are the hard case for
        // choosing a texture size, which is why only four are drawn.
        foreach (var size in new[] { 12f, 36f, 40f, 64f, 96f })
        {
            for (int frame = 0; frame < 2; frame++)
            {
                backend.BeginFrame();
                backend.Render(() => r.DrawText("正在下载", new System.Numerics.Vector2(4, 4), new TextStyle(size, false, Color.White)));
            }

            foreach (var c in "正在下载")
            {
                Assert.True(r.HasGlyph(c, size, false), $"'{c}' at {size} px is in its atlas");
            }
        }
    }

    [DisplayFact]
    public void WithoutFontsTextDrawsWithTheBuiltInFontAndWarnsOnce()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        // With the fontconfig search off and an empty candidate list, discovery has no system font
        // to find.
        var none = new FontOptions { UseFontConfig = false, KnownPaths = new FontCandidates() };
        using var backend = Open(new DesktopOptions { Width = 320, Height = 120, Fonts = none });

        // Three frames of the same text show that the warning is not repeated for each frame.
        for (int frame = 0; frame < 3; frame++)
        {
            backend.BeginFrame();
            backend.Render(() => backend.Renderer.DrawText(Sample, new Vector2(10, 10), new TextStyle(30, true, Color.White)));
        }

        backend.TakeScreenshot(temp.File("fallback.png"));
        Assert.Single(log.Warnings);
        // Only the Latin part is measured, so the ink check says nothing about how the CJK
        // characters look in the built-in font.
        var size = backend.Renderer.MeasureText("Corvel", 30, false);
        var image = Raylib.LoadImage(temp.File("fallback.png"));
        try
        {
            Assert.True(Ink(image, new Rect(10, 10, size.X, size.Y)) > 0.05f);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void WithoutABoldFaceBoldIsDrawnTwiceOffset()
    {
        var regular = FontDiscovery.FontConfigMatch("sans-serif:lang=zh-cn");
        Assert.True(regular != null, "fc-match is missing: CI installs fontconfig and fonts-noto-cjk");
        using var temp = new TempFolder();
        using var backend = Open(new DesktopOptions { Width = 300, Height = 120, Fonts = new FontOptions { FontPath = regular.Value.Path } });
        var r = backend.Renderer;
        // Guards the premise: a single font file gives one slot with no bold face, so the bold
        // style has to be imitated.
        Assert.Null(Assert.Single(backend.RaylibRenderer.Fonts.Slots).Bold);

        backend.BeginFrame();
        backend.Render(() =>
        {
            r.DrawText("粗体 Bold", new Vector2(10, 10), new TextStyle(32, false, Color.White));
            r.DrawText("粗体 Bold", new Vector2(10, 60), new TextStyle(32, true, Color.White));
        });
        backend.TakeScreenshot(temp.File("faux.png"));

        var plain = r.MeasureText("粗体 Bold", 32, false);
        var bold = r.MeasureText("粗体 Bold", 32, true);
        // At size 32 the second copy makes the text 2 pixels wider, and measuring must include
        // that shift.
        Assert.Equal(plain.X + 2, bold.X, 0.01f);
        var image = Raylib.LoadImage(temp.File("faux.png"));
        try
        {
            // Both areas use the wider bold width, so they have equal pixel counts and their
            // shares can be compared.
            float plainInk = Ink(image, new Rect(10, 10, bold.X, plain.Y));
            float boldInk = Ink(image, new Rect(10, 60, bold.X, plain.Y));
            // The two copies largely overlap, so the ink grows by much less than double; 15
            // percent more is enough to show the second copy.
            Assert.True(boldInk > plainInk * 1.15f, $"bold has more ink ({boldInk:P1} against {plainInk:P1})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact(NeedsCjkFont = true)]
    public void ClipsIntersectAndTexturesLoadOnceWithNineSlices()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.File("ui"));
        // Makes the test texture: a headless screenshot with nothing drawn is a 16 by 16 picture
        // of plain background blue.
        using (var painter = new HeadlessBackend(16, 16) { Background = Color.FromBytes(0, 0, 255) })
        {
            painter.TakeScreenshot(temp.File("ui/box.png"));
        }

        using var log = new LogCapture();
        using var backend = Open(new DesktopOptions { Width = 300, Height = 200, ResourceRoot = temp.Path });
        var r = backend.Renderer;
        var box = r.LoadTexture("ui/box");
        Assert.NotNull(box);
        Assert.Equal((16, 16), (box.Width, box.Height));
        // Names with and without the extension must lead to the same cached object.
        Assert.Same(box, r.LoadTexture("ui/box.png"));
        // A missing texture gives null without a warning, while the name that climbs out of the
        // resource root gives null and the one warning counted at the end.
        Assert.Null(r.LoadTexture("ui/missing"));
        Assert.Null(r.LoadTexture("../box"));

        backend.BeginFrame();
        backend.Render(() =>
        {
            r.DrawTexture(box, new Rect(10, 10, 100, 60), Color.White, new Border(4, 4, 4, 4));
            r.PushClip(new Rect(150, 0, 100, 100));
            r.PushClip(new Rect(0, 50, 200, 100)); // intersection: (150, 50)-(200, 100)
            // The fill covers the whole window, so wherever yellow is absent the clips have cut it
            // away.
            r.FillRect(new Rect(0, 0, 300, 200), Color.FromBytes(255, 255, 0));
            r.PopClip();
            r.PopClip();
            // Drawn after both pops, since it lies outside the clip intersection. A quarter turn
            // about (220, 160) changes the 40 by 20 area into x 210 to 230 and y 140 to 180, so
            // (220, 145) becomes covered and (205, 160) becomes empty.
            r.DrawTexturePart(box, new Rect(0, 0, 8, 8), new Rect(200, 150, 40, 20), new Vector2(220, 160), 90, Color.White);
        });
        backend.TakeScreenshot(temp.File("clip.png"));

        var image = Raylib.LoadImage(temp.File("clip.png"));
        try
        {
            AssertPixel(image, 60, 40, 0, 0, 255);
            AssertPixel(image, 175, 75, 255, 255, 0);
            AssertPixel(image, 175, 25, 0, 0, 0); // inside the first clip only
            AssertPixel(image, 100, 75, 0, 0, 0); // inside the second clip only
            AssertPixel(image, 220, 75, 0, 0, 0);
            AssertPixel(image, 220, 145, 0, 0, 255); // the part turned upright about its centre
            AssertPixel(image, 205, 160, 0, 0, 0);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Assert.Single(log.Warnings); // the "../box" name
    }

    [DisplayFact]
    public void WindowResizeReachesScreenSize()
    {
        using var backend = Open(new DesktopOptions { Width = 400, Height = 300 });
        Raylib.SetWindowSize(500, 320);
        // The window system may apply the new size some frames later, so frames run until the
        // width arrives, 120 at most.
        for (int frame = 0; frame < 120 && backend.ScreenWidth != 500; frame++)
        {
            backend.BeginFrame();
            backend.Render(() => { });
        }

        Assert.Equal((500, 320), (backend.ScreenWidth, backend.ScreenHeight));
        Assert.False(backend.CloseRequested);
        using var temp = new TempFolder();
        backend.TakeScreenshot(temp.File("resized.png"));
        var image = Raylib.LoadImage(temp.File("resized.png"));
        Assert.Equal((500, 320), (image.Width, image.Height));
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// The device values are first set to ones that the checks below reject, so passing proves that
    /// opening the window replaced all three. A memory size of zero is accepted, but the initial -1
    /// is not.
    /// </summary>
    [DisplayFact]
    public void OpeningTheWindowReportsWhatTheGraphicsDriverTells()
    {
        (Device.GraphicsDeviceName, Device.MaxTextureSize, Device.GraphicsMemorySize) = ("Headless", 1, -1);

        using var backend = Open(new DesktopOptions { Width = 320, Height = 120 });

        // Every GL context names its renderer and allows textures of at least 1024 pixels, in powers of two.
        Assert.DoesNotMatch("^(Headless|Unknown|)$", Device.GraphicsDeviceName);
        Assert.True(Device.MaxTextureSize >= 1024 && int.IsPow2(Device.MaxTextureSize), $"largest texture {Device.MaxTextureSize}");
        Assert.True(Device.GraphicsMemorySize >= 0, $"memory {Device.GraphicsMemorySize}");
    }

    [DisplayFact]
    public void DrawingKnownTextAllocatesNothingPerFrame()
    {
        using var backend = Open(new DesktopOptions { Width = 320, Height = 120, TargetFrameRate = 0 });
        var r = backend.Renderer;
        // The delegate is created once outside the loops, as a capturing lambda written inside
        // them would itself allocate in every frame.
        Action draw = () =>
        {
            r.DrawText(Sample, new Vector2(4, 4), new TextStyle(20, false, Color.White));
            r.DrawText(Sample, new Vector2(4, 40), new TextStyle(20, true, Color.White));
            r.MeasureText(Sample, 20, true);
        };
        // Warm-up frames take the one-time costs, such as loading regular and bold glyphs and
        // compiling methods, out of the measurement.
        for (int frame = 0; frame < 3; frame++)
        {
            backend.BeginFrame();
            backend.Render(draw);
        }

        // This counter only grows and covers managed allocations of this thread, so a collection
        // during the loop cannot hide any.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 20; frame++)
        {
            backend.BeginFrame();
            backend.Render(draw);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Only y is flipped, by subtracting it from the window height: 600 - 599 = 1. The conversion
    /// is static, so no display is needed.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 600, 0, 600)] // the top left of the window is the top of pointer space
    [InlineData(10, 599, 600, 10, 1)]
    [InlineData(5.5f, 300, 600, 5.5f, 300)]
    public void PointerPositionsHaveTheirOriginAtTheBottomLeft(float x, float y, int height, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), DesktopBackend.ToPointerSpace(new Vector2(x, y), height));

    /// <summary>
    /// Copies the options one by one to add a common title and background, so a test that sets a
    /// further option must have it copied here too. Tests with a resource root get black, which the
    /// clipping test expects wherever nothing is drawn.
    /// </summary>
    private static DesktopBackend Open(DesktopOptions options) => new(new DesktopOptions
    {
        Width = options.Width,
        Height = options.Height,
        Title = "Corvel test",
        Background = options.ResourceRoot == null ? Background : Color.Black,
        TargetFrameRate = options.TargetFrameRate,
        ResourceRoot = options.ResourceRoot,
        Fonts = options.Fonts,
    });

    private static void AssertPixel(Image image, int x, int y, int r, int g, int b)
    {
        // Each channel may differ by up to 8, so an expected 230 accepts 222 to 238. Alpha is not
        // compared.
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(Math.Abs(c.R - r) <= 8 && Math.Abs(c.G - g) <= 8 && Math.Abs(c.B - b) <= 8, $"pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected ({r}, {g}, {b})");
    }

    /// <summary>Share of pixels in <paramref name="area"/> clearly brighter than the background.</summary>
    private static float Ink(Image image, Rect area)
    {
        int inked = 0, total = 0;
        // Edges are truncated to whole pixels, so a fractional last row or column is left out.
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (int x = (int)area.X; x < (int)area.XMax; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                total++;
                // The channels must sum to more than 84 + 150 = 234. White text over the
                // background passes that at about 22 percent coverage, so many soft edge pixels
                // count as ink as well.
                if (c.R + c.G + c.B > 20 + 24 + 40 + 150)
                {
                    inked++;
                }
            }
        }

        // An area without pixels gives 0, where the division would give NaN.
        return total == 0 ? 0 : (float)inked / total;
    }
}
