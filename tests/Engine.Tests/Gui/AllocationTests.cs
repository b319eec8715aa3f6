/*
 * Checks that drawing the same GUI again and again allocates no managed memory after a warm-up.
 * Three frames run unmeasured, then the bytes allocated on this thread are compared over twenty
 * more while the pointer is held and moves. The measured path includes the Frame and Pointer
 * helpers as well as the engine's passes, so an allocation in either fails the test.
 */
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Gui;
using static Corvel.Engine.Gui.GuiLayoutOption;

namespace Corvel.Engine.Tests.ImmediateGui;

using Gui = Corvel.Engine.Gui.Gui;

[Collection("Gui")]
public sealed class AllocationTests : GuiTest
{
    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        Renderer.Record = false;
        var row = new GuiStyle { FontSize = 10, FixedHeight = 32, Clipping = TextClipping.Clip, ImagePosition = ImagePosition.ImageLeft };
        var bar = new GuiStyle { Margin = Edges.All(1) };
        var content = new GuiContent("message text");
        var offset = new Vector2(0, 64);
        void Draw()
        {
            Gui.BeginArea(new Rect(0, 0, 800, 64));
            Gui.BeginScrollView(Vector2.Zero);
            Gui.BeginHorizontal(bar);
            for (var i = 0; i < 12; i++)
            {
                Gui.Button(content, bar, Width(50), Height(64));
            }

            Gui.FlexibleSpace();
            Gui.EndHorizontal();
            Gui.EndScrollView();
            Gui.EndArea();

            Gui.BeginArea(new Rect(0, 64, 800, 400));
            offset = Gui.BeginScrollView(offset);
            Gui.BeginHorizontal(Height(64));
            Gui.Label("---", row);
            Gui.EndHorizontal();
            for (var i = 0; i < 14; i++)
            {
                Gui.BeginHorizontal(row);
                Gui.Button(content, row);
                Gui.Label(new Rect(700, 32 * i, 80, 32), content, row);
                Gui.EndHorizontal();
            }

            Gui.Space(5000);
            Gui.EndScrollView();
            Gui.EndArea();
        }

        // Draw captures locals, so passing it to Frame by name would create a new delegate each
        // time and spoil the count; one is made here and reused.
        Action draw = Draw;
        for (var i = 0; i < 3; i++)
        {
            Frame(draw);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            // Pressed in the first frame only and held through the rest, while y goes from 100 to
            // 119: a drag over the second area.
            Pointer(10, 100 + i, held: true, pressed: i == 0);
            Frame(draw);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
