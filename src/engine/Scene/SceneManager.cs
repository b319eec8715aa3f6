using Corvel.Engine.Logging;

namespace Corvel.Engine.Scene;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>The loaded scene replaces every other; their objects are destroyed first.</summary>
    Single,

    /// <summary>The loaded scene joins the others; the active scene stays.</summary>
    Additive,
}

/// <summary>Loads scene files and knows the active scene.</summary>
/// <remarks>Main thread only. Subscribers of <see cref="SceneLoaded"/> live for the process, across engine loops.</remarks>
public static class SceneManager
{
    private static readonly List<Scene> _scenes = [];
    private static Scene? _active;

    /// <summary>Raised after a scene's objects are made and their creation calls have run.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>The scene that new objects go to; a scene named "Untitled" until one is loaded.</summary>
    public static Scene ActiveScene => _active ??= AddScene(new Scene("Untitled", ""));

    /// <summary>The scenes loaded now.</summary>
    public static IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>Loads a scene file, makes its objects and runs their creation calls, then raises <see cref="SceneLoaded"/>.</summary>
    /// <exception cref="SceneFileException">The file is missing or wrong; nothing of it was made and the loaded scenes are kept.</exception>
    public static Scene LoadScene(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(path, null, null, "the file cannot be read: " + ex.Message, ex);
        }

        var document = SceneDocument.Parse(json, path, null);
        var built = SceneBuilder.Build(document);
        if (mode == LoadSceneMode.Single)
        {
            World.DestroyAll(_scenes);
            _scenes.Clear();
            _active = null;
        }

        var scene = AddScene(new Scene(System.IO.Path.GetFileNameWithoutExtension(path), path));
        if (mode == LoadSceneMode.Single)
        {
            _active = scene;
        }

        World.GoLive(built.Objects, built.Roots, scene);
        RaiseLoaded(scene, mode);
        return scene;
    }

    internal static void Reset()
    {
        _scenes.Clear();
        _active = null;
    }

    private static Scene AddScene(Scene scene)
    {
        _scenes.Add(scene);
        return scene;
    }

    private static void RaiseLoaded(Scene scene, LoadSceneMode mode)
    {
        var handlers = SceneLoaded;
        if (handlers == null)
        {
            return;
        }

        foreach (Action<Scene, LoadSceneMode> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(scene, mode);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
