namespace Corvel.Player;

/// <summary>The scene files that ship with the player, below its program folder.</summary>
public static class PlayerScenes
{
    /// <summary>The drawing check scene: text in Latin and CJK, a half-filled image, a rotated rectangle.</summary>
    public const string Smoke = "scenes/smoke.scene.json";

    /// <summary>The log viewer check scene: a few hundred messages of every type with the overlay open.</summary>
    public const string LogViewer = "scenes/logviewer.scene.json";

    /// <summary>The launcher scene: the start-up component, its settings and the temporary camera.</summary>
    public const string Launcher = "scenes/launcher.scene.json";

    /// <summary>The scene loaded when no --scene is given, relative to the program folder.</summary>
    public const string Default = Launcher;

    /// <summary>The full path of <see cref="Default"/>.</summary>
    public static string DefaultScenePath => Path.Combine(AppContext.BaseDirectory, Default);
}
