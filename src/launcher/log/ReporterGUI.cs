using Corvel.Engine.Scene;

/// <summary>Sits on the viewer's object while the overlay is shown and forwards each drawing pass to the viewer.</summary>
public class ReporterGUI : Behaviour
{
    /// <summary>The viewer on the same object.</summary>
    public Reporter? reporter;

    protected override void OnCreate()
    {
        reporter = GetComponent<Reporter>();
    }
}
