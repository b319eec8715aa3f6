using Corvel.Engine.Drawing;
using Corvel.Engine.Hosting;
using Corvel.Engine.Platform;
using Corvel.Engine.Scene;

namespace Corvel.Player.Launch;

/// <summary>The launcher's temporary camera: clears the screen until the game's own view replaces it.</summary>
public sealed class TempCamera : Behaviour, IFrameDrawer
{
    /// <summary>The colour the screen is cleared to.</summary>
    public Color Background = new(0.05f, 0.06f, 0.09f);

    /// <summary>Draws before every other drawer.</summary>
    public int Order => -1000;

    public void Draw(IRenderer renderer) => renderer.FillRect(new Rect(0, 0, Screen.Width, Screen.Height), Background);

    protected override void OnEnable() => EngineLoop.Current.AddDrawer(this);

    protected override void OnDisable() => EngineLoop.Current.RemoveDrawer(this);
}
