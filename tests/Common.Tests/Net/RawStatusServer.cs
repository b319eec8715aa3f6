/*
 * Answers HTTP at socket level with bytes built once in the constructor, which also opens the port
 * and starts the accept loop. The loop takes one connection at a time, reads its request, writes
 * the bytes and closes the connection. Dispose cancels the token shared by the loop's accepts,
 * reads and writes, then waits for the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvel.Common.Tests.Net;

/// <summary>A raw TCP server on 127.0.0.1 that answers every request with one fixed status line and no body.</summary>
/// <remarks>For status lines that a full HTTP server would never write, such as one without a reason.</remarks>
internal sealed class RawStatusServer : IDisposable
{
    private const int MaxRequestBytes = 64 * 1024;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[] _answer;
    private readonly Task _accepting;

    public RawStatusServer(string statusLine)
    {
        _answer = Encoding.ASCII.GetBytes(statusLine + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        _listener.Start();
        // Port 0 lets the system pick a free port, so the real number is known only after Start.
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _accepting = AcceptAsync();
    }

    public string Url { get; }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            // The token source is disposed only after this wait, which is bounded to five seconds.
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The accept loop ends by cancellation.
        }

        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            var stream = client.GetStream();
            await ReadRequestAsync(stream);
            await stream.WriteAsync(_answer, _stop.Token);
        }
    }

    // Reads the head and as many body bytes as it announces, so the answer never races the upload.
    private async Task ReadRequestAsync(NetworkStream stream)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOfHeadEnd(received)) < 0 && received.Count < MaxRequestBytes)
        {
            var read = await stream.ReadAsync(buffer, _stop.Token);
            if (read == 0)
            {
                return;
            }

            received.AddRange(buffer.AsSpan(0, read));
        }

        // If the size limit came before the blank line, headEnd is -1 and the head is read as
        // empty.
        var head = Encoding.ASCII.GetString(received.ToArray(), 0, Math.Max(headEnd, 0));
        var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        var bodyLength = lengthLine == null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim());
        // The 4 is the blank-line marker. With headEnd 100, a body of 20 and 110 bytes received,
        // 124 - 110 leaves 14 to read.
        var missing = Math.Min(headEnd + 4 + bodyLength, MaxRequestBytes) - received.Count;
        while (missing > 0)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(0, Math.Min(buffer.Length, missing)), _stop.Token);
            if (read == 0)
            {
                return;
            }

            missing -= read;
        }
    }

    /// <summary>
    /// Gives the index of the marker's first byte, or -1: "GET / HTTP/1.1" followed by two line
    /// breaks gives 14, so a body would start at 18.
    /// </summary>
    private static int IndexOfHeadEnd(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }
}
