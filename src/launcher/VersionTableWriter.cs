using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using Corvel.Engine.Storage;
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
/// the newest table is written again from a later poll. A file whose bytes a failed flush lost is left
/// out of every table until it is saved again, and a save that the main thread waits for is written at
/// once without the files still being flushed, which the next write then lists.
/// </remarks>
internal sealed class VersionTableWriter
{
    // A lasting fault (a full disk) is tried again at this pace, not once a frame.
    internal const long RetryDelayMs = 1000;
    private const int RewriteSize = 256 * 1024;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly string _folder;
    private readonly Stage<OrderedDictionary<string, VersionFileEntity>> _tables = new();
    private readonly Stage<Encoded> _texts = new();

    // Files no written table lists yet, in ticket order.
    private readonly List<Unflushed> _unflushed = [];

    // Files whose bytes were lost, left out of the tables until saved again.
    private readonly List<Lost> _lost = [];
    private long _lastTicket;
    private long _savedTicket;
    private long _failedTicket;
    private ExceptionDispatchInfo? _failure;

    // One failed write covers every ticket up to it; its error is raised once, not once per caller polling one of them.
    private bool _failureRaised;

    // The newest table written, perhaps without files still being flushed, and the newest save a caller waits for.
    private long _writtenTicket;
    private long _waitedTicket;

    // The newest table whose write failed, and when it may be written again.
    private Encoded? _retryText;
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
    internal long Save(OrderedDictionary<string, VersionFileEntity> table) => Save(table, null, null, null);

    /// <summary>As <see cref="Save(OrderedDictionary{string, VersionFileEntity})"/> for a table that newly lists the file at <paramref name="listedFile"/> under the name <paramref name="listedName"/>; the file reaches the disk first.</summary>
    /// <remarks><paramref name="listedDigest"/> is the file's MD5, which its bytes must still have should their flush fail.</remarks>
    internal long Save(OrderedDictionary<string, VersionFileEntity> table, string? listedName, string? listedFile, string? listedDigest)
    {
        var fullPath = listedFile == null ? null : Path.GetFullPath(listedFile);
        lock (_gate)
        {
            var ticket = ++_lastTicket;
            foreach (var waiting in _unflushed)
            {
                if (waiting.UnlistedAt == 0 && !(table.TryGetValue(waiting.Name, out var record) && VersionTable.SameDigest(record.MD5, waiting.Digest)))
                {
                    waiting.UnlistedAt = ticket;
                }
            }

            if (fullPath != null)
            {
                var file = new Unflushed(this, listedName!, fullPath, listedDigest, ticket);
                _unflushed.Add(file);
                ThreadPool.UnsafeQueueUserWorkItem(static f => f.Writer.Flush(f), file, preferLocal: false);
                foreach (var lost in _lost)
                {
                    if (lost.Name == listedName && lost.Until == long.MaxValue)
                    {
                        // From this table on the name means the new bytes, which are flushed before it is written.
                        lost.Until = ticket;
                    }
                }
            }

            if (_tables.Put(table, ticket))
            {
                ThreadPool.UnsafeQueueUserWorkItem(static w => w.Encode(), this, preferLocal: false);
            }

            return ticket;
        }
    }

    /// <summary>Saves <paramref name="table"/> and waits until it is written; raises the write's error when it failed.</summary>
    /// <remarks>The wait is for this table only: files still being flushed are left out of it, and a later write lists them.</remarks>
    internal void SaveAndWait(OrderedDictionary<string, VersionFileEntity> table)
    {
        TrySaveAndWait(table, out var failure);
        failure?.Throw();
    }

    /// <summary>As <see cref="SaveAndWait"/>, with the write's error in <paramref name="failure"/>; returns the save's ticket, which <see cref="IsSaved"/> follows after a failure.</summary>
    internal long TrySaveAndWait(OrderedDictionary<string, VersionFileEntity> table, out ExceptionDispatchInfo? failure)
    {
        lock (_gate)
        {
            var ticket = Save(table);
            _waitedTicket = ticket;

            // A write waiting for a flush gives way to this one.
            Monitor.PulseAll(_gate);
            while (_writtenTicket < ticket)
            {
                if (_failedTicket >= ticket)
                {
                    failure = _failure;
                    _failureRaised = true;
                    return ticket;
                }

                Monitor.Wait(_gate);
            }

            failure = null;
            return ticket;
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the newest table to be saved; false when it is not by then, or failed and cannot be written again.</summary>
    /// <remarks>
    /// No frame polls the writer meanwhile, so a failed write of the newest table is started again here, at
    /// the retry pace: a fault that clears within the bound still gets the table on disk.
    /// </remarks>
    internal bool Drain(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_savedTicket < _lastTicket)
            {
                var now = Environment.TickCount64;
                var left = deadline - now;
                if (left <= 0)
                {
                    return false;
                }

                if (_failedTicket >= _lastTicket)
                {
                    if (_retryText == null || _retryTicket != _lastTicket)
                    {
                        // Its text could not even be made: nothing to write again.
                        return false;
                    }

                    if (_retryAt != long.MaxValue)
                    {
                        if (now < _retryAt)
                        {
                            left = Math.Min(left, _retryAt - now);
                        }
                        else
                        {
                            RetryIfDue();
                        }
                    }
                }

                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }

            return true;
        }
    }

    /// <summary>Whether <paramref name="ticket"/> is saved, without waiting.</summary>
    /// <remarks>
    /// While the newest write covering it has failed, each call may start that table's write again, at most
    /// once per retry delay, and raises the write's error when <paramref name="raiseFailure"/> is true and
    /// no call has had that error yet.
    /// The save of a file whose bytes were lost never is: see <see cref="IsLost"/>.
    /// </remarks>
    internal bool IsSaved(long ticket, bool raiseFailure)
    {
        lock (_gate)
        {
            if (IsLostLocked(ticket))
            {
                return false;
            }

            if (_savedTicket >= ticket)
            {
                return true;
            }

            if (_failedTicket < ticket)
            {
                return false;
            }

            RetryIfDue();
            if (raiseFailure && !_failureRaised)
            {
                _failureRaised = true;
                _failure!.Throw();
            }

            return false;
        }
    }

    /// <summary>Whether the file that the save of <paramref name="ticket"/> newly listed lost its bytes: no table lists it until it is saved again.</summary>
    internal bool IsLost(long ticket)
    {
        lock (_gate)
        {
            return IsLostLocked(ticket);
        }
    }

    private bool IsLostLocked(long ticket)
    {
        foreach (var lost in _lost)
        {
            if (lost.Ticket == ticket)
            {
                return true;
            }
        }

        return false;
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
                if (_texts.Put(new Encoded(table, text), ticket))
                {
                    ThreadPool.UnsafeQueueUserWorkItem(static w => w.Write(), this, preferLocal: false);
                }
            }
        }
    }

    private void Write()
    {
        while (Take(_texts, out var encoded, out var ticket))
        {
            ExceptionDispatchInfo? failure = null;
            var complete = true;
            try
            {
                var left = FlushListed(ticket);
                if (left == null)
                {
                    // A newer table, which a caller waits for, is on its way and holds all this one holds.
                    continue;
                }

                complete = !left.Pending;
                var text = left.Names.Count == 0 ? encoded.Text : Without(encoded.Table, left.Names).ToJson();
                Observer?.Invoke("table", text);
                ClearNames();
                IOUtil.CreateTextFile(_path, text);
            }
            catch (Exception ex)
            {
                // Handed to whoever waits for this table, on the main thread; thrown here it would end the process.
                failure = ExceptionDispatchInfo.Capture(ex);
            }

            Done(ticket, failure, encoded, complete);
        }
    }

    // Both names are the launcher's own and no listed file can lie inside them, so a folder planted at
    // either goes: left standing it would fail every write, and no table would ever be saved again.
    private void ClearNames()
    {
        if (OwnFile.ClearFolderAt(_path))
        {
            MainEntry.LogWarning("A folder stood at the writable version file and was removed: " + _path);
        }

        OwnFile.ClearTemporary(_path + IOUtil.WritingSuffix);
    }

    private static OrderedDictionary<string, VersionFileEntity> Without(OrderedDictionary<string, VersionFileEntity> table, List<string> names)
    {
        var kept = new OrderedDictionary<string, VersionFileEntity>(table, table.Comparer);
        foreach (var name in names)
        {
            kept.Remove(name);
        }

        return kept;
    }

    /// <summary>Returns once every file that the table of <paramref name="ticket"/> newly lists is on disk, with the names to leave out of it; raises a flush's error.</summary>
    /// <remarks>
    /// Left out are the files whose bytes were lost and, when a caller waits for a table, the files still
    /// being flushed, which make the write pending. Null when a save that a caller waits for came while this
    /// write waited for a flush.
    /// </remarks>
    private Omitted? FlushListed(long ticket)
    {
        var omitted = new Omitted();
        List<Unflushed>? failed = null;
        lock (_gate)
        {
            var waited = _waitedTicket > _writtenTicket;
            for (var i = 0; i < _unflushed.Count && _unflushed[i].Ticket <= ticket; i++)
            {
                var file = _unflushed[i];
                if (waited && !file.Flushed)
                {
                    omitted.Leave(file.Name);
                    omitted.Pending = true;
                    continue;
                }

                if (file.Running)
                {
                    Monitor.Wait(_gate);
                    if (_waitedTicket > _writtenTicket)
                    {
                        return null;
                    }

                    i = -1;
                    failed = null;
                    continue;
                }

                if (!file.Flushed)
                {
                    (failed ??= []).Add(file);
                }
            }
        }

        // A file whose flush failed is flushed again here; a second failure fails this write. One that is gone
        // while the table still lists it, or whose bytes were lost, leaves the tables until fetched again.
        foreach (var file in failed ?? [])
        {
            if (file.UnlistedAt != 0 && file.UnlistedAt <= ticket)
            {
                // Gone or not, no table from this one on lists these bytes.
                lock (_gate)
                {
                    file.Flushed = true;
                }

                continue;
            }

            var kept = FlushFile(file);
            lock (_gate)
            {
                file.Flushed = true;
                if (!kept)
                {
                    // Its record goes from this table and the later ones until the file is fetched and saved
                    // again; tables from a later save that no longer listed these bytes name other bytes.
                    _lost.Add(new Lost(file.Name, file.Ticket) { Until = file.UnlistedAt == 0 ? long.MaxValue : file.UnlistedAt });
                }
            }
        }

        lock (_gate)
        {
            // Only this writer removes entries; a file left out of a write waited for stays for the next.
            _unflushed.RemoveAll(f => f.Ticket <= ticket && f.Flushed);
            foreach (var lost in _lost)
            {
                if (ticket < lost.Until)
                {
                    omitted.Leave(lost.Name);
                }
            }
        }

        return omitted;
    }

    private void Flush(Unflushed file)
    {
        var flushed = false;
        try
        {
            flushed = FlushFile(file);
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

    /// <summary>Flushes the file and the folders leading to it; false when the file is gone or turned out to have lost its bytes.</summary>
    private bool FlushFile(Unflushed file)
    {
        var path = file.Path;
        using (var handle = DiskFlush.Open(path, file.DataFailed))
        {
            if (handle == null)
            {
                // Deleted or replaced by a folder since its rename: a table that still lists it names nothing.
                return false;
            }

            if (file.DataFailed)
            {
                if (!Rewrite(handle, file))
                {
                    return false;
                }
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

        return true;
    }

    /// <summary>Writes the file's bytes again and flushes them; false, with nothing flushed, when they no longer match the file's digest.</summary>
    /// <remarks>
    /// A failed flush may leave the pages it could not write marked clean, so flushing again succeeds
    /// without them reaching the disk: only bytes written after the failure count.
    /// </remarks>
    private static bool Rewrite(SafeFileHandle handle, Unflushed file)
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
            return false;
        }

        DiskFlush.Data(handle, file.Path);
        file.DataFailed = false;
        return true;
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

    private void Done(long ticket, ExceptionDispatchInfo? failure, Encoded? text, bool complete = true)
    {
        lock (_gate)
        {
            if (failure == null)
            {
                _writtenTicket = Math.Max(_writtenTicket, ticket);
                if (!complete)
                {
                    // Written without files still being flushed: the whole table follows, unless a newer one does.
                    if (!_texts.IsWaiting)
                    {
                        _texts.Put(text!, ticket);
                    }
                }
                else
                {
                    _savedTicket = Math.Max(_savedTicket, ticket);
                    if (_savedTicket >= _retryTicket)
                    {
                        _retryText = null;
                    }

                    _lost.RemoveAll(l => l.Until <= _savedTicket);
                }
            }
            else
            {
                _failedTicket = Math.Max(_failedTicket, ticket);
                _failure = failure;
                _failureRaised = false;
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
    private sealed class Unflushed(VersionTableWriter writer, string name, string path, string? digest, long ticket)
    {
        public VersionTableWriter Writer { get; } = writer;

        /// <summary>The file's name in the table.</summary>
        public string Name { get; } = name;

        public string Path { get; } = path;

        public string? Digest { get; } = digest;

        /// <summary>The ticket of the first table that lists the file.</summary>
        public long Ticket { get; } = ticket;

        /// <summary>The ticket of the first later table that no longer lists the file with its digest; 0 while every one does.</summary>
        public long UnlistedAt { get; set; }

        public bool Running { get; set; } = true;

        public bool Flushed { get; set; }

        /// <summary>A flush of the file's bytes failed: they reach the disk only by being written again. Used by the one thread flushing the file.</summary>
        public bool DataFailed { get; set; }
    }

    /// <summary>A file whose bytes a failed flush lost, left out of the tables older than <see cref="Until"/>. Used under the writer's lock.</summary>
    private sealed class Lost(string name, long ticket)
    {
        public string Name { get; } = name;

        /// <summary>The ticket of the save that listed the lost bytes.</summary>
        public long Ticket { get; } = ticket;

        /// <summary>The ticket of the save that lists the file fetched again; none yet while the largest value.</summary>
        public long Until { get; set; } = long.MaxValue;
    }

    /// <summary>The names a write leaves out, and whether any of them is a file still being flushed.</summary>
    private sealed class Omitted
    {
        public List<string> Names { get; } = [];

        public bool Pending { get; set; }

        public void Leave(string name) => Names.Add(name);
    }

    private sealed record Encoded(OrderedDictionary<string, VersionFileEntity> Table, string Text);

    /// <summary>One step of the writer: the newest value waiting for it, and whether its worker runs. Used under the writer's lock.</summary>
    private sealed class Stage<T>
        where T : class
    {
        private T? _value;
        private long _ticket;
        private bool _running;

        public bool IsWaiting => _value != null;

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
