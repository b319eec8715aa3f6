using Corvel.Engine.Drawing;
using Corvel.Engine.Gui;
using static Corvel.Engine.Gui.GuiLayoutOption;

namespace Corvel.Engine.Tests.ImmediateGui;

using Gui = Corvel.Engine.Gui.Gui;

[Collection("Gui")]
public sealed class LayoutTests : GuiTest
{
    private static readonly Dictionary<string, (Action<List<Rect>> Draw, Rect[] Expected)> Cases = new()
    {
        // Rectangles are relative to the area; each case records GetLastRect after each call.
        ["area stacks top to bottom with a space"] = (r =>
        {
            Gui.BeginArea(new Rect(10, 20, 200, 100));
            Gui.Label("a", Plain(), Height(30));
            r.Add(Gui.GetLastRect());
            // In a vertical stack a space has height only, so its own rectangle is 0 wide, and b
            // starts at 30 + 5 = 35.
            Gui.Space(5);
            r.Add(Gui.GetLastRect());
            Gui.Label("b", Plain(), Height(10));
            r.Add(Gui.GetLastRect());
            Gui.EndArea();
        }, [new(0, 0, 200, 30), new(0, 30, 0, 5), new(0, 35, 200, 10)]),

        ["fixed widths with a flexible space between"] = (r =>
        {
            Gui.BeginArea(new Rect(0, 0, 300, 50));
            Gui.BeginHorizontal();
            Gui.Button("x", Plain(), Width(50), Height(20));
            r.Add(Gui.GetLastRect());
            // The flexible space takes what the fixed buttons leave, 300 - 50 - 40 = 210, so y
            // starts at 50 + 210 = 260.
            Gui.FlexibleSpace();
            r.Add(Gui.GetLastRect());
            Gui.Button("y", Plain(), Width(40), Height(20));
            r.Add(Gui.GetLastRect());
            Gui.EndHorizontal();
            r.Add(Gui.GetLastRect());
            Gui.EndArea();
        }, [new(0, 0, 50, 20), new(50, 0, 210, 0), new(260, 0, 40, 20), new(0, 0, 300, 20)]),

        ["stretching labels share spare width; flexible space takes nearly all of it"] = (r =>
        {
            Gui.BeginArea(new Rect(0, 0, 300, 50));
            Gui.BeginHorizontal();
            // The texts need 10 and 20, which leaves 270 of 300; split equally, that gives 10 +
            // 135 = 145 and 20 + 135 = 155.
            Gui.Label("ab", Plain());
            r.Add(Gui.GetLastRect());
            Gui.Label("abcd", Plain());
            r.Add(Gui.GetLastRect());
            Gui.EndHorizontal();
            Gui.BeginHorizontal();
            Gui.Label("ab", Plain());
            r.Add(Gui.GetLastRect());
            // The label leaves 290 spare. The expected 290 / 10001 gives it one part against 10000
            // for the space, about 0.03 pixels.
            Gui.FlexibleSpace();
            Gui.EndHorizontal();
            Gui.EndArea();
        }, [new(0, 0, 145, 10), new(145, 0, 155, 10), new(0, 10, 10 + (290f / 10001), 10)]),

        ["neighbouring margins overlap, the area keeps the outer margin"] = (r =>
        {
            var m = new GuiStyle { Margin = Edges.All(4) };
            Gui.BeginArea(new Rect(0, 0, 100, 100));
            Gui.Label("a", m, Width(10), Height(10));
            r.Add(Gui.GetLastRect());
            // The facing margins share one gap of 4 instead of adding up to 8: a ends at 14, so b
            // starts at 18.
            Gui.Label("b", m, Width(10), Height(10));
            r.Add(Gui.GetLastRect());
            Gui.EndArea();
        }, [new(4, 4, 10, 10), new(4, 18, 10, 10)]),

        ["nested vertical group inside a horizontal one"] = (r =>
        {
            Gui.BeginArea(new Rect(0, 0, 200, 200));
            Gui.BeginHorizontal();
            Gui.BeginVertical();
            Gui.Label("a", Plain(), Width(30), Height(10));
            r.Add(Gui.GetLastRect());
            Gui.Label("b", Plain(), Width(30), Height(10));
            r.Add(Gui.GetLastRect());
            // The group stretches although its labels are fixed at 30: c takes 50 of the 200 and
            // the group gets the other 150. Heights follow the children, 10 + 10 = 20 here and 25
            // for the outer row because of c.
            Gui.EndVertical();
            r.Add(Gui.GetLastRect());
            Gui.Label("c", Plain(), Width(50), Height(25));
            r.Add(Gui.GetLastRect());
            Gui.EndHorizontal();
            r.Add(Gui.GetLastRect());
            Gui.EndArea();
        }, [new(0, 0, 30, 10), new(0, 10, 30, 10), new(0, 0, 150, 20), new(150, 0, 50, 25), new(0, 0, 200, 25)]),

        ["styled group pads its children; fixed group height holds a shorter child"] = (r =>
        {
            var padded = new GuiStyle { Padding = new Edges(5, 5, 3, 3) };
            Gui.BeginArea(new Rect(0, 0, 200, 200));
            // Padding moves the child to (5, 3) and makes the row 3 + 10 + 3 = 16 high, which is
            // where the next row starts.
            Gui.BeginHorizontal(padded);
            Gui.Label("a", Plain(), Width(20), Height(10));
            r.Add(Gui.GetLastRect());
            Gui.EndHorizontal();
            r.Add(Gui.GetLastRect());
            // The height of 64 belongs to the group alone; the label inside keeps its 10 and
            // stretches only in width.
            Gui.BeginHorizontal(Height(64));
            Gui.Label("---", Plain());
            r.Add(Gui.GetLastRect());
            Gui.EndHorizontal();
            r.Add(Gui.GetLastRect());
            Gui.EndArea();
        }, [new(5, 3, 20, 10), new(0, 0, 200, 16), new(0, 16, 200, 10), new(0, 16, 200, 64)]),

        ["style fixed height and width win over the content"] = (r =>
        {
            Gui.BeginArea(new Rect(0, 0, 200, 200));
            // The text needs a height of 10 but the style fixes 32; the width is not fixed, so it
            // still stretches to 200.
            Gui.Label("long text here", new GuiStyle { FontSize = 10, FixedHeight = 32 });
            r.Add(Gui.GetLastRect());
            Gui.Box("b", new GuiStyle { FontSize = 10, FixedWidth = 25, FixedHeight = 7 });
            r.Add(Gui.GetLastRect());
            Gui.EndArea();
        }, [new(0, 0, 200, 32), new(0, 32, 25, 7)]),

        ["nested area is independent of the outer layout"] = (r =>
        {
            Gui.BeginArea(new Rect(10, 10, 200, 200));
            Gui.Label("a", Plain(), Height(10));
            r.Add(Gui.GetLastRect());
            // The inner area is placed by its own rectangle and takes no room in the outer stack,
            // so c follows a directly at y 10. Inside it, positions start again at (0, 0).
            Gui.BeginArea(new Rect(20, 30, 50, 50));
            Gui.Label("b", Plain(), Height(10));
            r.Add(Gui.GetLastRect());
            Gui.EndArea();
            Gui.Label("c", Plain(), Height(10));
            r.Add(Gui.GetLastRect());
            Gui.EndArea();
        }, [new(0, 0, 200, 10), new(0, 0, 50, 10), new(0, 10, 200, 10)]),

        ["controls outside any area lay out on the screen"] = (r =>
        {
            // With no area open, the label stretches over the 800 pixel screen that GuiTest sets
            // up.
            Gui.Label("a", Plain(), Height(10));
            r.Add(Gui.GetLastRect());
            Gui.Label("b", Plain(), Width(40), Height(10));
            r.Add(Gui.GetLastRect());
        }, [new(0, 0, 800, 10), new(0, 10, 40, 10)]),

        ["min and max width bound a stretching control"] = (r =>
        {
            Gui.BeginArea(new Rect(0, 0, 300, 100));
            Gui.BeginHorizontal();
            // This label would stretch but stops at 60. The next needs only 5 for its text and may
            // not stretch, so its minimum lifts it to 100, and the last 140 pixels stay unused.
            Gui.Label("a", Plain(), MaxWidth(60));
            r.Add(Gui.GetLastRect());
            Gui.Label("b", Plain(), MinWidth(100), ExpandWidth(false));
            r.Add(Gui.GetLastRect());
            Gui.EndHorizontal();
            Gui.EndArea();
        }, [new(0, 0, 60, 10), new(60, 0, 100, 10)]),
    };

    /// <summary>
    /// Only the names go to xUnit, which can show and serialise strings; the test looks up the
    /// delegate and rectangles itself.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ControlsGetTheExpectedRectangles(string name)
    {
        var (draw, expected) = Cases[name];
        var seen = new List<Rect>();
        Frame(() =>
        {
            // A new list for each pass keeps the placeholders of the Layout pass out of the
            // result.
            var rects = new List<Rect>();
            draw(rects);
            if (PassType == GuiEventType.Repaint)
            {
                seen = rects;
            }
        });

        Assert.Equal(expected.Length, seen.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            AssertRect(expected[i], seen[i], $"{name}, rectangle {i}");
        }
    }

    [Fact]
    public void LayoutPassReturnsPlaceholdersAndOnlyRepaintDraws()
    {
        var passes = new List<(GuiEventType, Rect, int)>();
        Frame(() =>
        {
            // Frame clears the recorder once per frame, not per pass, so each pass counts from its
            // own starting number.
            var drawn = Renderer.Texts.Count;
            Gui.BeginArea(new Rect(10, 10, 100, 100));
            Gui.Label("hello", Plain());
            passes.Add((PassType, Gui.GetLastRect(), Renderer.Texts.Count - drawn));
            Gui.EndArea();
        });

        Assert.Equal([GuiEventType.Layout, GuiEventType.Repaint], passes.Select(p => p.Item1));
        Assert.Equal(Gui.PlaceholderRect, passes[0].Item2);
        Assert.Equal(0, passes[0].Item3);
        Assert.Equal(1, passes[1].Item3);
    }

    [Fact]
    public void DrawingUsesScreenPositionsOfNestedAreasAndTheStyleAlignment()
    {
        var centred = new GuiStyle { FontSize = 10, Alignment = GuiAlignment.MiddleCenter, Padding = Edges.All(2) };
        var lowerLeft = new GuiStyle { FontSize = 10, Alignment = GuiAlignment.LowerLeft, Bold = true };
        lowerLeft.Normal.TextColor = Color.White;
        Frame(() =>
        {
            Gui.BeginArea(new Rect(10, 10, 200, 200));
            Gui.BeginArea(new Rect(20, 30, 50, 50));
            Gui.Label("ab", Plain(), Height(10));
            Gui.Label("abcd", centred, Width(40), Height(30));
            Gui.EndArea();
            Gui.Label(new Rect(100, 100, 60, 40), "xy", lowerLeft);
            Gui.EndArea();
        });

        Assert.Equal(3, Renderer.Texts.Count);
        // The offsets of the nested areas add up: 10 + 20 = 30 across and 10 + 30 = 40 down.
        Assert.Equal(("ab", new System.Numerics.Vector2(30, 40)), (Renderer.Texts[0].Text, Renderer.Texts[0].Position));

        // 40 × 30 at (30, 50): inner 36 × 26 at (32, 52); text 20 × 10 centred.
        Assert.Equal(new System.Numerics.Vector2(40, 60), Renderer.Texts[1].Position);
        // The rectangle lands at (110, 110) and is 40 high, so its bottom is at 150 and text 10
        // high starts at 140.
        Assert.Equal(new System.Numerics.Vector2(110, 140), Renderer.Texts[2].Position);
        Assert.True(Renderer.Texts[2].Style.Bold);
        Assert.Equal(Color.White, Renderer.Texts[2].Style.Color);
        Assert.Equal([new Rect(10, 10, 200, 200), new Rect(30, 40, 50, 50)], Renderer.Clips);
        Assert.Equal(0, Renderer.OpenClips);
    }

    [Fact]
    public void WordWrappedLabelGrowsInHeightAndDrawsItsLines()
    {
        var wrap = new GuiStyle { FontSize = 10, WordWrap = true };
        Rect rect = default;
        Frame(() =>
        {
            Gui.BeginArea(new Rect(0, 0, 50, 200));
            Gui.BeginHorizontal();
            // All 14 characters need 70 pixels and the area has 50. The first two words take 45,
            // so the third wraps, the label becomes 20 high and the next one starts at y 20.
            Gui.Label("aaaa bbbb cccc", wrap);
            rect = Gui.GetLastRect();
            Gui.EndHorizontal();
            Gui.Label("next", Plain());
            Gui.EndArea();
        });

        AssertRect(new Rect(0, 0, 50, 20), rect, "wrapped label");
        Assert.Equal(["aaaa bbbb", "cccc", "next"], Renderer.Texts.Select(t => t.Text));
        Assert.Equal([0f, 10f, 20f], Renderer.Texts.Select(t => t.Position.Y));
    }

    [Fact]
    public void BackgroundsOfAreaGroupAndControlDrawWithTheirRectangles()
    {
        // The name missing is not in this set, so the label whose style uses it must leave no
        // entry in the recorded textures.
        Renderer.KnownTextures.UnionWith(["back", "bar", "active"]);
        var back = new GuiStyle();
        back.Normal.BackgroundName = "back";
        var bar = new GuiStyle { Margin = Edges.All(1) };
        bar.Normal.BackgroundName = "bar";
        bar.Active.BackgroundName = "active";
        var missing = new GuiStyle();
        missing.Normal.BackgroundName = "missing";
        Frame(() =>
        {
            Gui.BeginArea(new Rect(5, 5, 100, 100), back);
            Gui.BeginHorizontal(bar);
            Gui.Button("x", bar, Width(20), Height(20));
            Gui.Label("y", missing);
            Gui.EndHorizontal();
            Gui.EndArea();
        });

        // Containers come before their contents. The row's margin of 1 moves it from 5 to 6 and
        // cuts its width to 98; the button's margin moves it on to 7 and makes the row 1 + 20 + 1
        // = 22 high. The active background is absent because no pointer is pressed.
        Assert.Equal(
            [("back", new Rect(5, 5, 100, 100)), ("bar", new Rect(6, 6, 98, 22)), ("bar", new Rect(7, 7, 20, 20))],
            Renderer.Textures);
    }

    private static void AssertRect(Rect expected, Rect actual, string what)
    {
        // The tolerance absorbs float rounding but is still finer than the 0.03 pixels a label
        // gains beside a flexible space.
        var close = Math.Abs(expected.X - actual.X) < 0.01 && Math.Abs(expected.Y - actual.Y) < 0.01
            && Math.Abs(expected.Width - actual.Width) < 0.01 && Math.Abs(expected.Height - actual.Height) < 0.01;
        Assert.True(close, $"{what}: expected {expected}, got {actual}");
    }
}
