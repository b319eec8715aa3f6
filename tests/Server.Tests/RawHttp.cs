/*
 * A minimal HTTP client over a bare socket. GetAsync writes one request, collects everything until
 * the connection ends, and Parse splits that into status, headers and body. A body cut short is
 * returned as it came, without a check against Content-Length.
 */
using System.Net.Sockets;
using System.Text;

namespace Corvel.Server.Tests;

/// <summary>Sends a request target byte for byte, which HttpClient would normalise, and reads the answer to the end.</summary>
public static class RawHttp
{
    public sealed record Reply(int Status, IReadOnlyDictionary<string, string> Headers, byte[] Body, bool Reset);

    public static async Task<Reply> GetAsync(string baseUrl, string target, string? range = null)
    {
        var uri = new Uri(baseUrl);
        using var client = new TcpClient();
        // One limit of ten seconds covers connecting, writing and reading together.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await client.ConnectAsync(uri.Host, uri.Port, timeout.Token);
        var stream = client.GetStream();
        // Connection: close makes the server hang up after its answer, which is what ends the read
        // below.
        var head = $"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n" + (range is null ? "" : $"Range: {range}\r\n") + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), timeout.Token);

        using var all = new MemoryStream();
        var reset = false;
        try
        {
            await stream.CopyToAsync(all, timeout.Token);
        }
        catch (IOException)
        {
            // A dropped connection is an outcome the tests look at, not an error.
            reset = true;
        }

        return Parse(all.ToArray(), reset);
    }

    private static Reply Parse(byte[] data, bool reset)
    {
        // The first blank line ends the head; a connection cut before it leaves nothing to parse
        // and throws.
        var end = data.AsSpan().IndexOf("\r\n\r\n"u8);
        if (end < 0)
        {
            throw new InvalidDataException("no complete response head");
        }

        var lines = Encoding.ASCII.GetString(data, 0, end).Split("\r\n");
        var status = int.Parse(lines[0].Split(' ')[1]);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            // Names ignore case, and a repeated header keeps its last value.
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }

        return new Reply(status, headers, data[(end + 4)..], reset);
    }
}
