namespace Corvel.Engine.Networking;

/// <summary>How an engine web request ended.</summary>
public enum HttpRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress = 0,

    /// <summary>A 2xx status (or a file read) and the whole body received.</summary>
    Success = 1,

    /// <summary>No connection, DNS or TLS failure, a reset or a stalled connection, a missing local file.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status outside 200 to 299.</summary>
    ProtocolError = 3,

    /// <summary>The body could not be taken in, for example because it exceeds the 2 GiB limit.</summary>
    DataProcessingError = 4,
}
