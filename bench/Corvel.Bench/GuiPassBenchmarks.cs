/*
 * Measures one GuiDrawer.Draw over a scrolled list, with a renderer that discards its output so
 * that GUI work dominates. Setup starts a headless loop and adds a ListGui to the scene, whose
 * OnGui lays out the visible rows between two spacers standing in for the rest. The scroll offset
 * lives in the component and carries over from one pass to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvel.Engine.Drawing;
using Corvel.Engine.Gui;
using Corvel.Engine.Hosting;
using Corvel.Engine.Scene;
using Corvel.Engine.Timing;

namespace Corvel.Bench;

/// <summary>One frame of GUI passes over a long list that lays out only the rows in view; cost should not follow the row count.</summary>
[MemoryDiagnoser]
public class GuiPassBenchmarks
{
    private EngineLoop? _loop;
    private GuiDrawer _drawer = new();
    private readonly NullRenderer _renderer = new();

    [Params(100, 100_000)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.StartHeadless(new ManualClock());
        _drawer = new GuiDrawer();
        // Rows is assigned only after AddComponent returns, so the component holds 0 rows until
        // then.
        new SceneObject("list").AddComponent<ListGui>().Rows = Rows;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop?.Dispose();

    [Benchmark]
    public void Frame() => _drawer.Draw(_renderer);

    public sealed class ListGui : Behaviour, IGuiHandler
    {
        private const float RowHeight = 32;
        private readonly GuiStyle _row = new() { FixedHeight = RowHeight, Clipping = TextClipping.Clip };
        private readonly GuiContent _text = new("a message of moderate length");
        private Vector2 _offset = new(0, 5000);

        public int Rows { get; set; }

        public void OnGui()
        {
            Gui.BeginArea(new Rect(0, 64, 1280, 500));
            _offset = Gui.BeginScrollView(_offset);
            // At offset 5000 the first row is 5000 / 32 = 156, cut down to a whole row, so a row
            // partly scrolled out at the top is still drawn.
            var start = (int)(_offset.Y / RowHeight);
            // A view 500 high touches at most 17 rows of 32, counting a partial one at each end.
            // Near the end of the list Rows - start lowers the count; past the end it is negative,
            // the loop draws nothing and the space below comes to 0.
            var count = Math.Min(17, Rows - start);
            if (start > 0)
            {
                // One group as high as all skipped rows, 156 * 32 = 4992, keeps the drawn rows at
                // their true position.
                Gui.BeginHorizontal(GuiLayoutOption.Height(start * RowHeight));
                Gui.Label("---");
                Gui.EndHorizontal();
            }

            for (var i = 0; i < count; i++)
            {
                Gui.BeginHorizontal(_row);
                Gui.Button(_text, _row);
                Gui.EndHorizontal();
            }

            // Spacers and rows together always add up to Rows * 32, so the scroll range matches
            // the full list.
            var below = (Rows - start - count) * RowHeight;
            if (below >= 1)
            {
                Gui.BeginHorizontal(GuiLayoutOption.Height(below));
                Gui.Label(" ");
                Gui.EndHorizontal();
            }

            Gui.EndScrollView();
            Gui.EndArea();
        }
    }

    private sealed class NullRenderer : IRenderer
    {
        public void FillRect(Rect rect, Color color)
        {
        }

        public void FillRotatedRect(Rect rect, Vector2 pivot, float degrees, Color color)
        {
        }

        public void DrawTexture(Texture texture, Rect rect, Color tint, Border border = default)
        {
        }

        public void DrawTexturePart(Texture texture, Rect source, Rect rect, Vector2 pivot, float degrees, Color tint)
        {
        }

        public void DrawText(ReadOnlySpan<char> text, Vector2 position, TextStyle style)
        {
        }

        /// <summary>
        /// Layout still needs a size, so each character counts as half the font size wide: 10
        /// characters at size 16 measure 80 by 16, bold or not.
        /// </summary>
        public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, bool bold) => new(text.Length * fontSize * 0.5f, fontSize);

        public void PushClip(Rect rect)
        {
        }

        public void PopClip()
        {
        }

        public Texture? LoadTexture(string name) => null;
    }
}
