/*
 * Serves one content file over HTTP and can spoil the answer on purpose for testing clients.
 * ServeAsync opens the file, takes the fault rule for its path, settles the status, range and
 * headers, then hands the open stream to CopyAsync, which sends the body in chunks and applies the
 * drop, corruption and rate faults. Headers have to be complete before the first body write. The
 * request record is updated along the way, and ContentServer.HandleAsync marks it aborted if the
 * client disconnects.
 */
using System.Buffers;
using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace Corvel.Server.Content;

/// <summary>Answers a GET of one content file, whole or from a byte range, with the faults that apply.</summary>
internal static class FileResponder
{
    private const int BufferSize = 128 * 1024;

    public static async Task ServeAsync(HttpContext context, string relative, string fullPath, ServerFaults faults, RequestLog log, RequestRecord record)
    {
        var response = context.Response;
        FileStream file;
        try
        {
            // Sharing lets other processes write, replace or delete the file while it is being
            // served. A buffer size of 1 turns off FileStream's own buffering, since CopyAsync
            // already reads in large chunks.
            file = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            // A directory, a missing file or one the server may not read: nothing to serve.
            Answer(response, record, log, StatusCodes.Status404NotFound);
            return;
        }

        await using (file)
        {
            // Take counts the request against the rule's Times, so call it once per request; a
            // file that failed to open uses up nothing.
            var fault = faults.Take(relative);
            if (fault?.FailStatus is int failStatus)
            {
                Answer(response, record, log, failStatus);
                return;
            }

            var length = file.Length;
            long first = 0;
            var last = length - 1;
            var partial = false;
            if (fault?.IgnoreRange != true && ByteRange.TryParse(context.Request.Headers.Range.ToString(), out var from, out var to))
            {
                // An empty file has no valid first byte, so any range that parses gets 416 here.
                if (from >= length)
                {
                    response.Headers.ContentRange = $"bytes */{length}";
                    Answer(response, record, log, StatusCodes.Status416RangeNotSatisfiable);
                    return;
                }

                first = from;
                // Clamps an end beyond the file: for 1000 bytes, "bytes=900-5000" becomes 900-999,
                // a count of 100.
                last = Math.Min(to ?? last, last);
                partial = true;
            }

            // Both ends are inclusive; an empty file has last at -1, which gives 0 and skips the
            // copy loop.
            var count = last - first + 1;
            record.SetStatus(partial ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK);
            response.StatusCode = record.Status;
            response.ContentType = "application/octet-stream";
            response.ContentLength = count;
            response.Headers.AcceptRanges = "bytes";
            if (partial)
            {
                response.Headers.ContentRange = $"bytes {first}-{last}/{length}";
            }

            if (fault?.DropAfterBytes is not null)
            {
                response.Headers.Connection = "close";
            }

            file.Position = first;
            await CopyAsync(context, file, count, fault, log, record);
        }
    }

    private static void Answer(HttpResponse response, RequestRecord record, RequestLog log, int status)
    {
        record.SetStatus(status);
        response.StatusCode = status;
        response.ContentLength = 0;
        log.Finish(record);
    }

    private static async Task CopyAsync(HttpContext context, FileStream file, long count, FaultRule? fault, RequestLog log, RequestRecord record)
    {
        var body = context.Response.Body;
        var aborted = context.RequestAborted;
        // A drop point at or past the end of the body is ignored, so the response then completes
        // normally. The limit counts bytes of this response, not positions in the file.
        var dropAfter = fault?.DropAfterBytes is long drop && drop < count ? drop : (long?)null;
        var rate = fault?.BytesPerSecond is long bps && bps > 0 ? bps : (long?)null;
        var corrupt = fault?.CorruptBytes == true;
        var clock = Stopwatch.StartNew();
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            long sent = 0;
            while (sent < count)
            {
                // Bounded by BufferSize and not the array's length, because the pool may hand out
                // a larger array.
                var chunk = (int)Math.Min(BufferSize, count - sent);
                if (rate is long r)
                {
                    // About ten writes a second keeps the rate smooth without tiny writes.
                    chunk = (int)Math.Min(chunk, Math.Max(1, r / 10));
                }

                if (dropAfter is long d)
                {
                    // Chunks are cut to end exactly at the drop point, so equality is enough; a
                    // limit of 0 drops before any body byte.
                    if (sent == d)
                    {
                        await DropAsync(context, log, record);
                        return;
                    }

                    chunk = (int)Math.Min(chunk, d - sent);
                }

                var read = await file.ReadAsync(buffer.AsMemory(0, chunk), aborted);
                if (read == 0)
                {
                    // The file shrank under us; the promised length can no longer be met.
                    await DropAsync(context, log, record);
                    return;
                }

                if (corrupt)
                {
                    Invert(buffer.AsSpan(0, read));
                }

                if (rate is long limit)
                {
                    // Compares the time these bytes should take in total with the time elapsed, so
                    // slow reads or writes are made up for later. At 1,000,000 bytes a second, the
                    // second 100,000-byte chunk is due at 0.2 seconds.
                    var due = TimeSpan.FromSeconds((double)(sent + read) / limit) - clock.Elapsed;
                    if (due > TimeSpan.Zero)
                    {
                        await Task.Delay(due, aborted);
                    }
                }

                sent += read;
                record.AddBytes(read);
                // Finishing before the last write means the record is already complete when the
                // client holds the whole body.
                if (sent == count)
                {
                    log.Finish(record);
                }

                await body.WriteAsync(buffer.AsMemory(0, read), aborted);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Ends the response short of its length: what was written reaches the client, then the connection closes.</summary>
    /// <remarks>
    /// Aborting would discard bytes still queued for the socket; returning short with "Connection: close"
    /// makes the HTTP layer deliver them and close the connection without completing the body.
    /// </remarks>
    private static async Task DropAsync(HttpContext context, RequestLog log, RequestRecord record)
    {
        await context.Response.Body.FlushAsync(context.RequestAborted);
        record.MarkAborted();
        log.Finish(record);
    }

    /// <summary>
    /// Flips every bit in place, so the length stays right and only a check of the content can
    /// notice.
    /// </summary>
    private static void Invert(Span<byte> bytes)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)~bytes[i];
        }
    }
}
