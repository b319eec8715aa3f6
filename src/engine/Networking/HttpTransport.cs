/*
 * Sets up a process-wide HTTP client and the way its connections are opened. CreateClient runs
 * once, when the type is initialised, and hands ConnectAsync to the handler. The handler calls it
 * when it needs a new connection instead of a pooled one.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Corvel.Engine.Networking;

/// <summary>The one HTTP client every engine request shares, so connections are pooled and reused.</summary>
internal static class HttpTransport
{
    /// <summary>
    /// A silent peer is given up after about 60 s: 30 s idle, then 3 unanswered probes 10 s apart.
    /// </summary>
    private const int KeepAliveTimeSeconds = 30;
    private const int KeepAliveIntervalSeconds = 10;
    private const int KeepAliveRetryCount = 3;

    public static HttpClient Client { get; } = CreateClient();

    private static HttpClient CreateClient()
    {
        // Certificate validation stays at the platform default on purpose; nothing here may relax it.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            ConnectCallback = ConnectAsync,
        };
        // The client's default limit of 100 s would cut off slow requests; with it off, a caller
        // bounds a request through its cancellation token.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, KeepAliveTimeSeconds);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, KeepAliveIntervalSeconds);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, KeepAliveRetryCount);
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (Exception)
        {
            // No stream owns the socket yet when connecting fails or is cancelled, so it is closed
            // here.
            socket.Dispose();
            throw;
        }
    }
}
