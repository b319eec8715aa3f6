namespace Corvel.Engine.Scene;

/// <summary>A scene file or object template that cannot be read; names the file, the object and the field.</summary>
public sealed class SceneFileException : Exception
{
    /// <summary>Makes the error; <paramref name="objectName"/> and <paramref name="fieldName"/> may be null when not known.</summary>
    public SceneFileException(string file, string? objectName, string? fieldName, string reason, Exception? inner = null)
        : base(Compose(file, objectName, fieldName, reason), inner)
    {
        File = file;
        ObjectName = objectName;
        FieldName = fieldName;
    }

    /// <summary>The file or source name.</summary>
    public string File { get; }

    /// <summary>The object whose entry is wrong, or null.</summary>
    public string? ObjectName { get; }

    /// <summary>The field (or property of the entry) that is wrong, or null.</summary>
    public string? FieldName { get; }

    private static string Compose(string file, string? objectName, string? fieldName, string reason)
    {
        var where = file;
        if (objectName != null)
        {
            where += $": object '{objectName}'";
        }

        if (fieldName != null)
        {
            where += $", field '{fieldName}'";
        }

        return where + ": " + reason;
    }
}
