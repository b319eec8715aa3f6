using System.Diagnostics.CodeAnalysis;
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
    private readonly Stage<OrderedDictionary<string, VersionFileEntity>> _tables = new();
    private readonly Stage<string> _texts = new();
    private long _lastTicket;
    private long _savedTicket;
    private long _failedTicket;
    private ExceptionDispatchInfo? _failure;

    internal VersionTableWriter(string path) => _path = path;

    /// <summary>Starts saving <paramref name="table"/>, which the writer now owns; returns its ticket.</summary>
    internal long Save(OrderedDictionary<string, VersionFileEntity> table)
    {
        lock (_gate)
        {
            var ticket = ++_lastTicket;
            if (_tables.Put(table, ticket))
            {
                ThreadPool.UnsafeQueueUserWorkItem(static w => w.Encode(), this, preferLocal: false);
            }

            return ticket;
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
        while (Take(_tables, out var table, out var ticket))
        {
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
                if (_texts.Put(text, ticket))
                {
                    ThreadPool.UnsafeQueueUserWorkItem(static w => w.Write(), this, preferLocal: false);
                }
            }
        }
    }

    private void Write()
    {
        while (Take(_texts, out var text, out var ticket))
        {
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

    private bool Take<T>(Stage<T> stage, [NotNullWhen(true)] out T? value, out long ticket)
        where T : class
    {
        lock (_gate)
        {
            return stage.TryTake(out value, out ticket);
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

    /// <summary>One step of the writer: the newest value waiting for it, and whether its worker runs. Used under the writer's lock.</summary>
    private sealed class Stage<T>
        where T : class
    {
        private T? _value;
        private long _ticket;
        private bool _running;

        /// <summary>Replaces what waits; true when the caller must start the worker.</summary>
        public bool Put(T value, long ticket)
        {
            _value = value;
            _ticket = ticket;
            if (_running)
            {
                return false;
            }

            _running = true;
            return true;
        }

        /// <summary>Takes what waits; false, and the worker stops, when nothing does.</summary>
        public bool TryTake([NotNullWhen(true)] out T? value, out long ticket)
        {
            value = _value;
            ticket = _ticket;
            _value = null;
            _running = value != null;
            return value != null;
        }
    }
}
