using Corvel.Engine.Gui;
using Corvel.Engine.Scene;
using Corvel.Engine.UI;

/// <summary>Sits on the viewer's object while the overlay is shown and forwards each drawing pass to the viewer.</summary>
public class ReporterGUI : Behaviour, IGuiHandler
{
    /// <summary>The viewer on the same object.</summary>
    public Reporter? reporter;

    /// <summary>The image of the object's child "Canvas", shown behind the overlay while it is open.</summary>
    public Image? ImageMask;

    /// <summary>Forwards one drawing pass to the viewer.</summary>
    public void OnGui() => reporter?.OnGUIDraw();

    protected override void OnCreate()
    {
        reporter = GetComponent<Reporter>();

        // A scene without the "Canvas" child or its image still gets the overlay, only without the mask.
        ImageMask = SceneObject.Find("Canvas")?.GetComponent<Image>();
        if (ImageMask != null)
        {
            ImageMask.Enabled = true;
        }
    }

    protected override void OnDestroy()
    {
        if (ImageMask != null)
        {
            ImageMask.Enabled = false;
        }
    }
}
