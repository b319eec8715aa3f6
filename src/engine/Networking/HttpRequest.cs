using System.Security.Cryptography;

namespace Corvel.Engine.Networking;

/// <summary>The engine's web request: one GET, POST or other method, its body received into memory off the main thread.</summary>
/// <remarks>
/// Build it, set headers and the upload body, then <see cref="Send"/> once. The transfer runs on the thread
/// pool; the main thread only reads the state. <see cref="Dispose"/> cancels the transfer at once and frees
/// the body; the transfer never writes to a disposed request again.
/// </remarks>
public sealed partial class HttpRequest : IDisposable
{
    private static TimeSpan _stallTimeout = TimeSpan.FromSeconds(60);

    private readonly object _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _completed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private byte[]? _uploadBody;
    private HttpRequestOperation? _operation;
    private Dictionary<string, string>? _responseHeaders;
    private string? _error;
    private long _responseCode;
    private int _result;
    private volatile bool _isDone;
    private volatile bool _disposed;
    private bool _transferEnded;
    private TimeSpan _deadline = Timeout.InfiniteTimeSpan;

    /// <summary>Creates a request for an absolute http, https or file URL with the given method.</summary>
    public HttpRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(method);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            throw new ArgumentException($"\"{url}\" is not an absolute URL.", nameof(url));
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile)
        {
            throw new ArgumentException($"The scheme of \"{url}\" is not http, https or file.", nameof(url));
        }

        if (!IsToken(method))
        {
            throw new ArgumentException($"\"{method}\" is not a valid HTTP method.", nameof(method));
        }

        if (uri.IsFile && method != "GET")
        {
            throw new ArgumentException("A file:// address can only be read with GET.", nameof(method));
        }

        Url = url;
        Uri = uri;
        Method = method;
    }

    /// <summary>How long a transfer may go without receiving a byte before it ends as a connection error.</summary>
    /// <remarks>Read when a request is sent; 60 s by default; <see cref="Timeout.InfiniteTimeSpan"/> turns the check off.</remarks>
    public static TimeSpan StallTimeout
    {
        get => _stallTimeout;
        set
        {
            if (value <= TimeSpan.Zero && value != Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The stall timeout must be positive or infinite.");
            }

            _stallTimeout = value;
        }
    }

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>The parsed address.</summary>
    public Uri Uri { get; }

    /// <summary>The HTTP method, for example "GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>The raw bytes sent as the request body, or null for none; settable until sent.</summary>
    public byte[]? UploadBody
    {
        get => _uploadBody;
        set
        {
            ThrowIfSentOrDisposed();
            if (value != null && Uri.IsFile)
            {
                throw new InvalidOperationException("A file:// request has no body.");
            }

            _uploadBody = value;
        }
    }

    /// <summary>A hash that every body byte is fed to as it arrives, off the main thread; settable until sent.</summary>
    /// <remarks>
    /// Read it once <see cref="IsDone"/> holds after a finished transfer: it has then taken exactly
    /// <see cref="DownloadedBytes"/> bytes. After a dispose mid-transfer its state is undefined, so it must
    /// not be used again. Bytes of an error response are not body bytes and never reach it.
    /// </remarks>
    public IncrementalHash? BodyHash
    {
        get => Download.Hash;
        set
        {
            ThrowIfSentOrDisposed();
            Download.Hash = value;
        }
    }

    /// <summary>The most body bytes the request takes in; a longer body ends it as a data processing error. Settable until sent.</summary>
    /// <remarks><see cref="DownloadBuffer.MaxLength"/> by default, which is also the most it may be set to.</remarks>
    public long MaxBodyLength
    {
        get => Download.Limit;
        set
        {
            ThrowIfSentOrDisposed();
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, DownloadBuffer.MaxLength);
            Download.Limit = value;
        }
    }

    /// <summary>How long the whole transfer may take, however steadily bytes arrive; past it, it ends as a connection error. Settable until sent.</summary>
    /// <remarks><see cref="Timeout.InfiniteTimeSpan"/> (no deadline) by default.</remarks>
    public TimeSpan Deadline
    {
        get => _deadline;
        set
        {
            ThrowIfSentOrDisposed();
            if (value <= TimeSpan.Zero && value != Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The deadline must be positive or infinite.");
            }

            _deadline = value;
        }
    }

    /// <summary>The received body.</summary>
    public DownloadBuffer Download { get; } = new();

    /// <summary>True once the request has finished (whatever the result) or has been disposed.</summary>
    public bool IsDone => _isDone || _disposed;

    /// <summary>How the request ended; <see cref="HttpRequestResult.InProgress"/> until it has.</summary>
    public HttpRequestResult Result => (HttpRequestResult)Volatile.Read(ref _result);

    /// <summary>Why the request failed, or null while in progress and after success.</summary>
    /// <remarks>For a status outside 200 to 299 it is the status line, e.g. "HTTP/1.1 404 Not Found".</remarks>
    public string? Error => _isDone ? _error : null;

    /// <summary>The response's status code, 0 until the headers have arrived; 200 for a file read.</summary>
    public long ResponseCode => Volatile.Read(ref _responseCode);

    /// <summary>The number of body bytes received so far; grows while the transfer runs.</summary>
    public long DownloadedBytes => Download.Length;

    /// <summary>Completes when the transfer has finished or the request was disposed.</summary>
    internal Task Completion => _completed.Task;

    /// <summary>A GET request for <paramref name="url"/>.</summary>
    public static HttpRequest Get(string url) => new(url, "GET");

    /// <summary>A POST request for <paramref name="url"/> that sends <paramref name="body"/> as it stands.</summary>
    public static HttpRequest Post(string url, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new HttpRequest(url, "POST") { UploadBody = body };
    }

    /// <summary>Starts the transfer and returns the operation a routine can yield.</summary>
    public HttpRequestOperation Send()
    {
        HttpRequestOperation operation;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_operation != null)
            {
                throw new InvalidOperationException("The request has already been sent.");
            }

            operation = _operation = new HttpRequestOperation(this);
        }

        var stallTimeout = StallTimeout;
        _ = Task.Run(() => TransferAsync(stallTimeout));
        return operation;
    }

    /// <summary>Cancels the transfer at once and releases the body; safe to call more than once.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (!_transferEnded)
            {
                _cancel.Cancel();
            }

            _responseHeaders = null;
            _uploadBody = null;
        }

        Download.Release();
        _completed.TrySetResult();
    }

    private void ThrowIfSentOrDisposed()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation != null)
        {
            throw new InvalidOperationException("The request has already been sent.");
        }
    }
}
