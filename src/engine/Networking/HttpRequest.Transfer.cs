using System.Globalization;
using System.Net;
using System.Net.Http;

namespace Corvel.Engine.Networking;

public sealed partial class HttpRequest
{
    private async Task TransferAsync(TimeSpan stallTimeout)
    {
        var token = _cancel.Token;

        // A timer of its own: the stall timeout moves the cancel source's timer with every read.
        var deadlinePassed = false;
        using var deadline = new CancellationTokenSource(_deadline);
        var onDeadline = deadline.Token.Register(() =>
        {
            Volatile.Write(ref deadlinePassed, true);
            CancelTransfer();
        });
        try
        {
            var (result, error) = Uri.IsFile
                ? await ReadFileAsync(token).ConfigureAwait(false)
                : await ReadHttpAsync(stallTimeout, token).ConfigureAwait(false);
            Finish(result, error);
        }
        catch (OperationCanceledException) when (_disposed)
        {
            // Disposed: the request is gone and must not be touched.
        }
        catch (OperationCanceledException) when (Volatile.Read(ref deadlinePassed))
        {
            Finish(HttpRequestResult.ConnectionError, $"The transfer did not end within {FormatSeconds(_deadline)} s; it was given up.");
        }
        catch (OperationCanceledException)
        {
            Finish(HttpRequestResult.ConnectionError, $"No data received for {FormatSeconds(stallTimeout)} s; the connection was given up.");
        }
        catch (HttpRequestException ex)
        {
            Finish(HttpRequestResult.ConnectionError, Describe(ex));
        }
        catch (IOException ex)
        {
            Finish(HttpRequestResult.ConnectionError, Describe(ex));
        }
        catch (OutOfMemoryException)
        {
            Finish(HttpRequestResult.DataProcessingError, "Out of memory while receiving the body.");
        }
        catch (Exception ex)
        {
            // Whatever else goes wrong on the transfer thread must still end the request, or its routine waits for ever.
            Finish(HttpRequestResult.DataProcessingError, Describe(ex));
        }
        finally
        {
            // Waits for a running callback, so the cancel source below is never used once disposed.
            onDeadline.Dispose();
            lock (_gate)
            {
                _transferEnded = true;
            }

            Download.EndWrites();
            _cancel.Dispose();
            _completed.TrySetResult();
        }
    }

    private async Task<(HttpRequestResult, string?)> ReadHttpAsync(TimeSpan stallTimeout, CancellationToken token)
    {
        using var message = BuildMessage();
        _cancel.CancelAfter(stallTimeout);
        using var response = await HttpTransport.Client
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var contentLength = response.Content.Headers.ContentLength;
        PublishResponse((int)response.StatusCode, CollectHeaders(response));
        if (!response.IsSuccessStatusCode)
        {
            // The error page is not kept: callers that append what arrives must never see it as body bytes.
            return (HttpRequestResult.ProtocolError, StatusLine(response));
        }

        if (contentLength > Download.Limit)
        {
            return (HttpRequestResult.DataProcessingError, TooLarge(contentLength.Value));
        }

        Download.Reserve(contentLength ?? 0);
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            return await ReceiveAsync(stream, contentLength, stallTimeout, token).ConfigureAwait(false);
        }
    }

    private async Task<(HttpRequestResult, string?)> ReadFileAsync(CancellationToken token)
    {
        var path = Uri.LocalPath;
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (HttpRequestResult.ConnectionError, $"Cannot read file \"{path}\": {ex.Message}");
        }

        await using (file.ConfigureAwait(false))
        {
            var length = file.Length;
            if (length > Download.Limit)
            {
                return (HttpRequestResult.DataProcessingError, TooLarge(length));
            }

            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = length.ToString(CultureInfo.InvariantCulture),
            };
            PublishResponse(200, headers);
            Download.Reserve(length);
            return await ReceiveAsync(file, length, Timeout.InfiniteTimeSpan, token).ConfigureAwait(false);
        }
    }

    private async Task<(HttpRequestResult, string?)> ReceiveAsync(Stream source, long? expectedLength, TimeSpan stallTimeout, CancellationToken token)
    {
        while (true)
        {
            // With a known length the body is complete at that count; asking for more would only grow the buffer.
            if (expectedLength.HasValue && Download.Length >= expectedLength.Value)
            {
                return (HttpRequestResult.Success, null);
            }

            var room = Download.WaitForRoomAsync();
            if (!room.IsCompleted)
            {
                // Waiting for the reader is not a stalled connection.
                _cancel.CancelAfter(Timeout.InfiniteTimeSpan);
                await room.WaitAsync(token).ConfigureAwait(false);
            }

            var memory = Download.GetWriteMemory();
            if (memory.IsEmpty)
            {
                token.ThrowIfCancellationRequested();
                if (Download.IsReleased)
                {
                    throw new OperationCanceledException(token);
                }

                var probe = new byte[1];
                var more = await source.ReadAsync(probe, token).ConfigureAwait(false);
                return more == 0
                    ? (HttpRequestResult.Success, null)
                    : (HttpRequestResult.DataProcessingError, $"The body exceeds the {LimitText} limit.");
            }

            _cancel.CancelAfter(stallTimeout);
            var read = await source.ReadAsync(memory, token).ConfigureAwait(false);
            if (read == 0)
            {
                return (HttpRequestResult.Success, null);
            }

            Download.Advance(read);
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Uri)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        if (_uploadBody != null)
        {
            message.Content = new ByteArrayContent(_uploadBody);
        }

        foreach (var (name, value) in _requestHeaders)
        {
            // Returns false for names that belong to the content, such as Content-Type, which then
            // go to the content's headers below.
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            // Content-Type and its kin live on the content; a body-less request gets an empty one to carry them.
            message.Content ??= new ByteArrayContent([]);
            // Adding to an existing name would append a second value, so any present one is
            // removed first.
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }

        return message;
    }

    private void PublishResponse(int statusCode, Dictionary<string, string> headers)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            // Headers go before the code, so a reader that sees the new status code also finds the
            // headers.
            Volatile.Write(ref _responseHeaders, headers);
            Volatile.Write(ref _responseCode, statusCode);
        }
    }

    private void Finish(HttpRequestResult result, string? error)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            // The error and result are stored before _isDone. After disposal nothing is recorded.
            _error = error;
            Volatile.Write(ref _result, (int)result);
            _isDone = true;
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in response.Headers.NonValidated)
        {
            headers[header.Key] = header.Value.ToString();
        }

        foreach (var header in response.Content.Headers.NonValidated)
        {
            headers[header.Key] = header.Value.ToString();
        }

        return headers;
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        // Trimming drops the space left by an empty reason phrase, giving "HTTP/1.1 404" rather
        // than a trailing blank.
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
    }

    /// <summary>
    /// Adds the direct inner message, often the more specific cause, unless it repeats the outer
    /// one: "A" wrapping "B" reads "A (B)".
    /// </summary>
    private static string Describe(Exception ex) =>
        ex.InnerException is { } inner && inner.Message != ex.Message ? $"{ex.Message} ({inner.Message})" : ex.Message;

    private string TooLarge(long length) => $"The body of {length} bytes exceeds the {LimitText} limit.";

    private string LimitText => Download.Limit == DownloadBuffer.MaxLength ? "2 GiB" : $"{Download.Limit.ToString(CultureInfo.InvariantCulture)}-byte";

    private void CancelTransfer()
    {
        lock (_gate)
        {
            if (!_transferEnded)
            {
                _cancel.Cancel();
            }
        }
    }

    private static string FormatSeconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
}
