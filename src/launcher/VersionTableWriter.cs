using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using CorvelMain;
using Microsoft.Win32.SafeHandles;

/// <summary>Writes the writable version table off the main thread, one write at a time, newest table first.</summary>
/// <remarks>
/// Each save hands over a copy of the table and gets a ticket. A save still waiting when a newer one comes
/// is dropped, because the newer table holds all it held, so the file only ever moves forward. A ticket
/// counts as saved once a table at least as new is on disk; the write itself is the atomic replace of
/// <see cref="IOUtil.CreateTextFile"/>. A file a table newly lists is flushed to disk, with the folder
/// entries leading to it, before that table is written, so no table on disk names bytes a power cut can
/// still take; the flush starts at the save, beside the writes of earlier tables. After a failed write
/// the newest table is written again from a later poll.
/// </remarks>
internal sealed class VersionTableWriter
{
    // A lasting fault (a full disk) is tried again at this pace, not once a frame.
    private const long RetryDelayMs = 1000;
    private const int RewriteSize = 256 * 1024;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly string _folder;
    private readonly Stage<OrderedDictionary<string, VersionFileEntity>> _tables = new();
    private readonly Stage<string> _texts = new();

    // Files no written table lists yet, in ticket order.
    private readonly List<Unflushed> _unflushed = [];
    private long _lastTicket;
    private long _savedTicket;
    private long _failedTicket;
    private ExceptionDispatchInfo? _failure;

    // The newest table whose write failed, and when it may be written again.
    private string? _retryText;
    private long _retryTicket;
    private long _retryAt;

    internal VersionTableWriter(string path)
    {
        _path = path;
        _folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
    }

    /// <summary>Hears, on the writer's threads, each file ("file") and folder ("folder") once flushed, and each table text ("table") about to be written.</summary>
    internal static Action<string, string>? Observer { get; set; }

    /// <summary>Starts saving <paramref name="table"/>, which the writer now owns; returns its ticket.</summary>
    internal long Save(OrderedDictionary<string, VersionFileEntity> table) => Save(table, null, null);

    /// <summary>As <see cref="Save(OrderedDictionary{string, VersionFileEntity})"/> for a table that newly lists the file at <paramref name="listedFile"/>, which reaches the disk first.</summary>
    /// <remarks><paramref name="listedDigest"/> is the file's MD5, which its bytes must still have should their flush fail.</remarks>
    internal long Save(OrderedDictionary<string, VersionFileEntity> table, string? listedFile, string? listedDigest)
    {
        var fullPath = listedFile == null ? null : Path.GetFullPath(listedFile);
        lock (_gate)
        {
            var ticket = ++_lastTicket;
            if (fullPath != null)
            {
                var file = new Unflushed(this, fullPath, listedDigest, ticket);
                _unflushed.Add(file);
                ThreadPool.UnsafeQueueUserWorkItem(static f => f.Writer.Flush(f), file, preferLocal: false);
            }

            if (_tables.Put(table, ticket))
            {
                ThreadPool.UnsafeQueueUserWorkItem(static w => w.Encode(), this, preferLocal: false);
            }

            return ticket;
        }
    }

    /// <summary>Waits until <paramref name="ticket"/> is saved; raises the write's error when it failed.</summary>
    internal void Wait(long ticket)
    {
        lock (_gate)
        {
            while (_savedTicket < ticket)
            {
                if (_failedTicket >= ticket)
                {
                    _failure!.Throw();
                }

                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the newest table to be saved; false when it is not, failed or late.</summary>
    internal bool Drain(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_savedTicket < _lastTicket && _failedTicket < _lastTicket)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }

            return _savedTicket >= _lastTicket;
        }
    }

    /// <summary>Whether <paramref name="ticket"/> is saved, without waiting.</summary>
    /// <remarks>
    /// While the newest write covering it has failed, each call may start that table's write again, at most
    /// once per retry delay, and raises the write's error when <paramref name="raiseFailure"/> is true.
    /// </remarks>
    internal bool IsSaved(long ticket, bool raiseFailure)
    {
        lock (_gate)
        {
            if (_savedTicket >= ticket)
            {
                return true;
            }

            if (_failedTicket < ticket)
            {
                return false;
            }

            RetryIfDue();
            if (raiseFailure)
            {
                _failure!.Throw();
            }

            return false;
        }
    }

    // Only when no newer table is on its way: that one would be written anyway, and holds more.
    private void RetryIfDue()
    {
        if (_retryText == null || _retryTicket != _lastTicket || Environment.TickCount64 < _retryAt)
        {
            return;
        }

        _retryAt = long.MaxValue;
        if (_texts.Put(_retryText, _retryTicket))
        {
            ThreadPool.UnsafeQueueUserWorkItem(static w => w.Write(), this, preferLocal: false);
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
                Done(ticket, ExceptionDispatchInfo.Capture(ex), null);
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
                FlushListed(ticket);
                Observer?.Invoke("table", text);
                IOUtil.CreateTextFile(_path, text);
            }
            catch (Exception ex)
            {
                // Handed to whoever waits for this table, on the main thread; thrown here it would end the process.
                failure = ExceptionDispatchInfo.Capture(ex);
            }

            Done(ticket, failure, text);
        }
    }

    /// <summary>Returns once every file that the table of <paramref name="ticket"/> newly lists is on disk; raises a flush's error.</summary>
    private void FlushListed(long ticket)
    {
        var count = 0;
        List<Unflushed>? failed = null;
        lock (_gate)
        {
            while (count < _unflushed.Count && _unflushed[count].Ticket <= ticket)
            {
                var file = _unflushed[count];
                if (file.Running)
                {
                    Monitor.Wait(_gate);
                    count = 0;
                    failed = null;
                    continue;
                }

                if (!file.Flushed)
                {
                    (failed ??= []).Add(file);
                }

                count++;
            }
        }

        // A file whose flush failed is flushed again here; a second failure fails this write.
        foreach (var file in failed ?? [])
        {
            FlushFile(file);
            lock (_gate)
            {
                file.Flushed = true;
            }
        }

        lock (_gate)
        {
            // Only this writer removes entries, and new ones go to the end.
            _unflushed.RemoveRange(0, count);
        }
    }

    private void Flush(Unflushed file)
    {
        var flushed = false;
        try
        {
            FlushFile(file);
            flushed = true;
        }
        catch (Exception)
        {
            // The write of the table that lists the file tries again and raises what fails then.
        }

        lock (_gate)
        {
            file.Running = false;
            file.Flushed = flushed;
            Monitor.PulseAll(_gate);
        }
    }

    private void FlushFile(Unflushed file)
    {
        var path = file.Path;
        using (var handle = DiskFlush.Open(path, file.DataFailed))
        {
            if (handle == null)
            {
                // Deleted since its rename: its table no longer has bytes of it to name.
                return;
            }

            if (file.DataFailed)
            {
                Rewrite(handle, file);
            }
            else
            {
                try
                {
                    DiskFlush.Data(handle, path);
                }
                catch
                {
                    file.DataFailed = true;
                    throw;
                }
            }
        }

        // The rename is an entry of the file's folder; a folder made for the file is an entry of its own
        // parent, and so on up to the table's folder.
        for (var folder = Path.GetDirectoryName(path); folder != null; folder = Path.GetDirectoryName(folder))
        {
            DiskFlush.Folder(folder);
            if (!IsBelowTableFolder(folder))
            {
                break;
            }
        }
    }

    /// <summary>Writes the file's bytes again, checked against its digest, and flushes them.</summary>
    /// <remarks>
    /// A failed flush may leave the pages it could not write marked clean, so flushing again succeeds
    /// without them reaching the disk: only bytes written after the failure count.
    /// </remarks>
    private static void Rewrite(SafeFileHandle handle, Unflushed file)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(RewriteSize);
        try
        {
            long at = 0;
            int read;
            while ((read = RandomAccess.Read(handle, buffer.AsSpan(0, RewriteSize), at)) > 0)
            {
                hash.AppendData(buffer, 0, read);
                RandomAccess.Write(handle, buffer.AsSpan(0, read), at);
                at += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        if (file.Digest != null && !VersionTable.SameDigest(Convert.ToHexString(hash.GetHashAndReset()), file.Digest))
        {
            throw new IOException($"The file \"{file.Path}\" lost its downloaded bytes when a flush of it failed.");
        }

        DiskFlush.Data(handle, file.Path);
        file.DataFailed = false;
    }

    private bool IsBelowTableFolder(string folder) =>
        folder.Length > _folder.Length
        && folder.StartsWith(_folder, StringComparison.Ordinal)
        && (Path.EndsInDirectorySeparator(_folder) || folder[_folder.Length] == Path.DirectorySeparatorChar);

    private bool Take<T>(Stage<T> stage, [NotNullWhen(true)] out T? value, out long ticket)
        where T : class
    {
        lock (_gate)
        {
            return stage.TryTake(out value, out ticket);
        }
    }

    private void Done(long ticket, ExceptionDispatchInfo? failure, string? text)
    {
        lock (_gate)
        {
            if (failure == null)
            {
                _savedTicket = Math.Max(_savedTicket, ticket);
                if (_savedTicket >= _retryTicket)
                {
                    _retryText = null;
                }
            }
            else
            {
                _failedTicket = Math.Max(_failedTicket, ticket);
                _failure = failure;
                if (text != null && ticket >= _retryTicket)
                {
                    _retryText = text;
                    _retryTicket = ticket;
                    _retryAt = Environment.TickCount64 + RetryDelayMs;
                }
            }

            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>A file no written table lists yet; its flush starts at the save. Its state is used under the writer's lock.</summary>
    private sealed class Unflushed(VersionTableWriter writer, string path, string? digest, long ticket)
    {
        public VersionTableWriter Writer { get; } = writer;

        public string Path { get; } = path;

        public string? Digest { get; } = digest;

        /// <summary>The ticket of the first table that lists the file.</summary>
        public long Ticket { get; } = ticket;

        public bool Running { get; set; } = true;

        public bool Flushed { get; set; }

        /// <summary>A flush of the file's bytes failed: they reach the disk only by being written again. Used by the one thread flushing the file.</summary>
        public bool DataFailed { get; set; }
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
