namespace Corvel.Tools.Building;

/// <summary>Bad input to the content tool: the message says what is wrong and nothing has been written.</summary>
public sealed class ContentToolException : Exception
{
    /// <summary>Creates the error with its message.</summary>
    public ContentToolException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its message and the failure that caused it.</summary>
    public ContentToolException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>A failed write of <paramref name="path"/> through <paramref name="temp"/>, told with the user's names only.</summary>
    /// <param name="path">The output as the user gave it.</param>
    /// <param name="e">The file system's error.</param>
    /// <param name="temp">The temporary name the tool wrote under.</param>
    /// <param name="tempStandsFor">What <paramref name="temp"/> becomes once written, as the user would name it.</param>
    internal static ContentToolException WriteFailed(string path, Exception e, string temp, string tempStandsFor)
    {
        // A file system that refuses new files (such as /proc) reports the temporary file as not found.
        var reason = !e.Message.Contains(temp, StringComparison.Ordinal) ? e.Message.TrimEnd('.') : e switch
        {
            UnauthorizedAccessException => "access is denied",
            FileNotFoundException or DirectoryNotFoundException => "no file can be created there",
            _ => e.Message.Replace(temp, tempStandsFor, StringComparison.Ordinal).TrimEnd('.'),
        };
        return new ContentToolException($"Writing \"{path}\" failed: {reason}.", e);
    }
}
