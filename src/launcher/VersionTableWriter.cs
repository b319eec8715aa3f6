using System.Runtime.ExceptionServices;
using CorvelMain;

/// <summary>Writes the writable version table off the main thread, one write at a time, newest table first.</summary>
/// <remarks>
/// Each save hands over a copy of the table and gets a ticket. A save still waiting when a newer one comes
/// is dropped, because the newer table holds all it held, so the file only ever moves forward. A ticket
/// counts as saved once a table at least as new is on disk; the write itself is the atomic replace of
/// <see cref="IOUtil.CreateTextFile"/>.
/// </remarks>
internal sealed class VersionTableWriter
{
    private readonly object _gate = new();
    private readonly string _path;
    private OrderedDictionary<string, VersionFileEntity>? _pending;
    private long _pendingTicket;
    private string? _text;
    private long _textTicket;
    private long _lastTicket;
    private long _savedTicket;
    private long _failedTicket;
    private ExceptionDispatchInfo? _failure;
    private bool _encoding;
    private bool _writing;

    internal VersionTableWriter(string path) => _path = path;

    /// <summary>Starts saving <paramref name="table"/>, which the writer now owns; returns its ticket.</summary>
    internal long Save(OrderedDictionary<string, VersionFileEntity> table)
    {
        lock (_gate)
        {
            _pending = table;
            _pendingTicket = ++_lastTicket;
            if (!_encoding)
            {
                _encoding = true;
                ThreadPool.UnsafeQueueUserWorkItem(static w => w.Encode(), this, preferLocal: false);
            }

            return _pendingTicket;
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for <paramref name="ticket"/> to be saved; raises the write's error when it failed.</summary>
    internal bool Wait(long ticket, TimeSpan timeout)
    {
        var deadline = timeout == Timeout.InfiniteTimeSpan ? long.MaxValue : Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (true)
            {
                if (_savedTicket >= ticket)
                {
                    return true;
                }

                if (_failedTicket >= ticket)
                {
                    _failure!.Throw();
                }

                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
        }
    }

    // The text of the next table is made while the one before is still being written: the two never wait for each other.
    private void Encode()
    {
        while (true)
        {
            OrderedDictionary<string, VersionFileEntity> table;
            long ticket;
            lock (_gate)
            {
                if (_pending == null)
                {
                    _encoding = false;
                    return;
                }

                table = _pending;
                ticket = _pendingTicket;
                _pending = null;
            }

            string text;
            try
            {
                text = table.ToJson();
            }
            catch (Exception ex)
            {
                Done(ticket, ExceptionDispatchInfo.Capture(ex));
                continue;
            }

            lock (_gate)
            {
                _text = text;
                _textTicket = ticket;
                if (!_writing)
                {
                    _writing = true;
                    ThreadPool.UnsafeQueueUserWorkItem(static w => w.Write(), this, preferLocal: false);
                }
            }
        }
    }

    private void Write()
    {
        while (true)
        {
            string text;
            long ticket;
            lock (_gate)
            {
                if (_text == null)
                {
                    _writing = false;
                    return;
                }

                text = _text;
                ticket = _textTicket;
                _text = null;
            }

            ExceptionDispatchInfo? failure = null;
            try
            {
                IOUtil.CreateTextFile(_path, text);
            }
            catch (Exception ex)
            {
                // Handed to whoever waits for this table, on the main thread; thrown here it would end the process.
                failure = ExceptionDispatchInfo.Capture(ex);
            }

            Done(ticket, failure);
        }
    }

    private void Done(long ticket, ExceptionDispatchInfo? failure)
    {
        lock (_gate)
        {
            if (failure == null)
            {
                _savedTicket = Math.Max(_savedTicket, ticket);
            }
            else
            {
                _failedTicket = Math.Max(_failedTicket, ticket);
                _failure = failure;
            }

            Monitor.PulseAll(_gate);
        }
    }
}
