using Corvel.Engine.Hosting;

namespace Corvel.Engine.Platform;

/// <summary>The running application: quitting and its data folder.</summary>
public static class Application
{
    /// <summary>True once quitting has been asked for in the current loop.</summary>
    public static bool IsQuitting => EngineLoop.HasCurrent && (EngineLoop.Current.IsQuitRequested || EngineLoop.Current.HasQuit);

    /// <summary>The application's data folder (see <see cref="Storage.Storage.ApplicationDataFolder"/>).</summary>
    public static string ApplicationDataFolder => Storage.Storage.ApplicationDataFolder;

    /// <summary>Asks the current loop to quit after this frame; does nothing when no loop runs.</summary>
    public static void Quit()
    {
        if (EngineLoop.HasCurrent)
        {
            EngineLoop.Current.RequestQuit();
        }
    }
}
