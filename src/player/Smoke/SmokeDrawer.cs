/*
 * Paints a fixed test picture from its public fields, in screen positions written into the code.
 * Enabling the behaviour registers it with the current engine loop and disabling removes it, so
 * the two calls must stay paired.
 */
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Hosting;
using Corvel.Engine.Scene;

namespace Corvel.Player.Smoke;

/// <summary>Draws a label, a half-filled image and a turned rectangle straight through the renderer.</summary>
public sealed class SmokeDrawer : Behaviour, IFrameDrawer
{
    public string Text = "";

    public string Texture = "";

    public float Fill = 0.5f;

    public float Angle = 30f;

    public int Order => 0;

    public void Draw(IRenderer renderer)
    {
        renderer.FillRect(new Rect(0, 0, 640, 400), new Color(0.12f, 0.14f, 0.2f));
        renderer.DrawText(Text, new Vector2(40, 40), new TextStyle(40, false, Color.White));
        var texture = renderer.LoadTexture(Texture);
        if (texture != null)
        {
            // Fill scales source and target widths alike, so the image is cut, not squeezed: 0.5
            // puts the left half into 160 of 320 units.
            var part = new Rect(0, 0, texture.Width * Fill, texture.Height);
            renderer.DrawTexturePart(texture, part, new Rect(40, 140, 320 * Fill, 80), default, 0, Color.White);
        }

        // The pivot (500, 280) is the rectangle's own centre, so Angle turns it in place.
        renderer.FillRotatedRect(new Rect(440, 240, 120, 80), new Vector2(500, 280), Angle, new Color(0.3f, 0.8f, 0.4f));
    }

    protected override void OnEnable() => EngineLoop.Current.AddDrawer(this);

    protected override void OnDisable() => EngineLoop.Current.RemoveDrawer(this);
}
