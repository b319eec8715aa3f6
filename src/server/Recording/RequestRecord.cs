namespace Corvel.Server;

/// <summary>What the server saw and did for one request; updated while the request runs.</summary>
/// <remarks>
/// The status and the bytes are set before they go to the connection, and the record counts as
/// finished before the last body byte is written, so a client that has its whole response can
/// already rely on them.
/// </remarks>
public sealed class RequestRecord
{
    private int _status;
    private long _bytesSent;
    private int _finished;
    private volatile bool _aborted;

    internal RequestRecord(string path, string? range)
    {
        Path = path;
        Range = range;
    }

    /// <summary>The decoded content-relative path, or the raw target of a refused request.</summary>
    public string Path { get; internal set; }

    /// <summary>The request's Range header, or null when it had none.</summary>
    public string? Range { get; }

    /// <summary>The response status; 0 until decided.</summary>
    public int Status => Volatile.Read(ref _status);

    /// <summary>Body bytes handed to the connection.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Whether the server has finished with the request.</summary>
    public bool Finished => Volatile.Read(ref _finished) != 0;

    /// <summary>Whether the connection was dropped, by a fault or by the client, before the body was complete.</summary>
    public bool Aborted => _aborted;

    internal void SetStatus(int status) => Volatile.Write(ref _status, status);

    internal void AddBytes(long count) => Interlocked.Add(ref _bytesSent, count);

    internal void MarkAborted() => _aborted = true;

    /// <summary>Marks the record finished once and reports whether this call did it.</summary>
    internal bool TryFinish() => Interlocked.Exchange(ref _finished, 1) == 0;

    /// <inheritdoc/>
    public override string ToString() => $"{Path} range={Range ?? "-"} {Status} sent={BytesSent}{(Aborted ? " aborted" : "")}";
}
