/*
 * Encodes the text once in the constructor and copies the module grid into plain arrays, so the QR
 * generator and its data can be disposed there; Draw then paints only the set modules, as black
 * squares.
 */
using System.Numerics;
using Corvel.Engine.Drawing;
using QRCoder;

namespace DemoGame;

/// <summary>A QR code of the content version, drawn as squares.</summary>
internal sealed class QrBadge
{
    public const float Side = 120f;

    private readonly bool[][] _modules;

    public QrBadge(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode("Corvel demo " + text, QRCodeGenerator.ECCLevel.M);
        _modules = data.ModuleMatrix.Select(row => Enumerable.Range(0, row.Length).Select(i => row[i]).ToArray()).ToArray();
    }

    public void Draw(IRenderer renderer, Vector2 at)
    {
        // The white margin reaches 6 pixels beyond Side on each edge, so the caller must leave
        // room for it.
        renderer.FillRect(new Rect(at.X - 6, at.Y - 6, Side + 12, Side + 12), Color.White);
        // Cells shrink as the grid grows, keeping the code Side pixels high: 37 rows give cells of
        // about 3.24 pixels.
        var cell = Side / Math.Max(1, _modules.Length);
        for (var y = 0; y < _modules.Length; y++)
        {
            for (var x = 0; x < _modules[y].Length; x++)
            {
                if (_modules[y][x])
                {
                    renderer.FillRect(new Rect(at.X + (x * cell), at.Y + (y * cell), cell, cell), Color.Black);
                }
            }
        }
    }
}
