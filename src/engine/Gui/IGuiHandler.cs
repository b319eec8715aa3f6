namespace Corvel.Engine.Gui;

/// <summary>A behaviour that draws with the immediate-mode GUI.</summary>
/// <remarks>
/// <see cref="OnGui"/> runs several times a frame while the behaviour is active and enabled: once for layout,
/// once per input event, once for repaint (<see cref="GuiEvent.Current"/> tells which). Every pass must make the
/// same calls in the same order, or the layout is rebuilt before the next pass.
/// </remarks>
public interface IGuiHandler
{
    /// <summary>Makes the GUI calls of one pass.</summary>
    void OnGui();
}
