namespace Corvel.Engine.Scene;

/// <summary>An object with its children and components, in the scene JSON form, ready to be instantiated.</summary>
/// <remarks>A template holds exactly one root object. Types and fields are checked when it is instantiated.</remarks>
public sealed class ObjectTemplate
{
    private readonly SceneDocument _document;

    private ObjectTemplate(SceneDocument document) => _document = document;

    /// <summary>The root object's name.</summary>
    public string Name => _document.Objects.First(o => o.Parent == null).Name;

    /// <summary>The name errors refer to: a file path or an asset name.</summary>
    public string SourceName => _document.Source;

    /// <summary>Reads a template; <paramref name="readAsset"/> maps an asset reference's relative path to its JSON text (default: a file next to <paramref name="sourceName"/>).</summary>
    /// <exception cref="SceneFileException">The JSON is not a template.</exception>
    public static ObjectTemplate FromJson(string json, string sourceName, Func<string, string>? readAsset = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(sourceName);
        var document = SceneDocument.Parse(json, sourceName, readAsset);
        var roots = document.Objects.Count(o => o.Parent == null);
        if (roots != 1)
        {
            throw new SceneFileException(sourceName, null, null, $"a template needs exactly one root object, not {roots}");
        }

        return new ObjectTemplate(document);
    }

    internal SceneObject Instantiate(Scene scene)
    {
        var built = SceneBuilder.Build(_document);
        World.GoLive(built.Objects, built.Roots, scene);
        return built.Roots[0];
    }
}
