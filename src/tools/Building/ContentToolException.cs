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
}
