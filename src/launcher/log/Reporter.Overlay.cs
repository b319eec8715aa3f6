using System.Numerics;

public partial class Reporter
{
    private Vector2 scrollPosition;

    /// <summary>Hides the overlay and removes its drawing component at once.</summary>
    public void Close()
    {
        show = false;
        var gui = GetComponent<ReporterGUI>();
        if (gui != null)
        {
            SceneObject.RemoveComponent(gui);
        }
    }
}
