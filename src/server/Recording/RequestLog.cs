namespace Corvel.Server;

/// <summary>The record of the requests a server saw, with the count of requests in progress and its peak.</summary>
public sealed class RequestLog
{
    private readonly object _gate = new();
    private readonly List<RequestRecord> _records = [];
    private readonly bool _keep;
    private int _active;
    private int _peak;

    internal RequestLog(bool keep) => _keep = keep;

    /// <summary>The requests in progress now.</summary>
    public int Active => Volatile.Read(ref _active);

    /// <summary>The most requests that were in progress at once since the start or the last <see cref="Clear"/>.</summary>
    public int Peak => Volatile.Read(ref _peak);

    /// <summary>A copy of the records in arrival order (empty when recording is off).</summary>
    public IReadOnlyList<RequestRecord> Snapshot()
    {
        lock (_gate)
        {
            return [.. _records];
        }
    }

    /// <summary>The records of one content-relative path, in arrival order.</summary>
    public IReadOnlyList<RequestRecord> For(string path)
    {
        lock (_gate)
        {
            return _records.Where(r => r.Path == path).ToArray();
        }
    }

    /// <summary>Forgets the records and sets the peak to the requests in progress now.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _records.Clear();
            Volatile.Write(ref _peak, Active);
        }
    }

    internal RequestRecord Begin(string path, string? range)
    {
        var record = new RequestRecord(path, range);
        lock (_gate)
        {
            if (_keep)
            {
                _records.Add(record);
            }

            var now = Interlocked.Increment(ref _active);
            if (now > _peak)
            {
                Volatile.Write(ref _peak, now);
            }
        }

        return record;
    }

    /// <summary>Ends the request's count in progress; the client may not see the end before this runs.</summary>
    internal void Finish(RequestRecord record)
    {
        if (record.TryFinish())
        {
            Interlocked.Decrement(ref _active);
        }
    }
}
