namespace Corvel.Engine.Networking;

public sealed partial class HttpRequest
{
    // The transport writes these itself; a caller's value would conflict with the framing it chooses.
    private static readonly HashSet<string> ManagedHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Length", "Host", "Transfer-Encoding", "Connection", "Keep-Alive", "Proxy-Connection",
        "Upgrade", "TE", "Trailer", "Expect",
    };

    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];

    /// <summary>Sets a request header, replacing an earlier value of the same name (names compare without case).</summary>
    /// <exception cref="ArgumentException">The name is not a header name, the engine manages it, or the value holds a line break.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsToken(name))
        {
            throw new ArgumentException($"\"{name}\" is not a valid header name.", nameof(name));
        }

        if (ManagedHeaders.Contains(name))
        {
            throw new ArgumentException($"The header \"{name}\" is managed by the engine and cannot be set.", nameof(name));
        }

        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException($"The value of header \"{name}\" holds a line break or a null character.", nameof(value));
        }

        ThrowIfSentOrDisposed();
        var index = _requestHeaders.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
        {
            _requestHeaders[index] = new(name, value);
        }
        else
        {
            _requestHeaders.Add(new(name, value));
        }
    }

    /// <summary>The value of a response header by name, without regard to case; null when absent or not yet received.</summary>
    /// <remarks>Several values of one name come joined with ", ". Costs one lookup and no allocation.</remarks>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var headers = Volatile.Read(ref _responseHeaders);
        return headers != null && headers.TryGetValue(name, out var value) ? value : null;
    }

    private static bool IsToken(string text)
    {
        if (text.Length == 0)
        {
            return false;
        }

        foreach (var c in text)
        {
            var ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9')
                || "!#$%&'*+-.^_`|~".Contains(c);
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }
}
