using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Corvel.Tests.Shared;

/// <summary>Runs nginx as a plain file server for a folder on 127.0.0.1, as an unprivileged child process.</summary>
/// <remarks>
/// Everything nginx writes (config, pid, logs, temp folders) lives in a temporary prefix folder that is
/// deleted on dispose.
/// </remarks>
internal sealed class NginxHost : IAsyncDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    private readonly Process _process;
    private readonly string _prefix;

    private NginxHost(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public static bool IsAvailable => File.Exists(Binary);

    /// <summary>The server's URL without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Starts nginx serving <paramref name="root"/> and returns once it accepts connections.</summary>
    public static async Task<NginxHost> StartAsync(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var prefix = Directory.CreateTempSubdirectory("corvel-nginx-").FullName;
        try
        {
            // The free port can be taken between probe and bind, so a failed start tries a new one.
            for (var attempt = 0; attempt < 3; attempt++)
            {
                var port = FreePort();
                var config = Path.Combine(prefix, "nginx.conf");
                File.WriteAllText(config, Config(prefix, Path.GetFullPath(root), port));
                var process = Process.Start(new ProcessStartInfo(Binary)
                {
                    ArgumentList = { "-p", prefix, "-c", config, "-e", Path.Combine(prefix, "error.log") },
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                if (await WaitUntilListeningAsync(process, port))
                {
                    return new NginxHost(process, prefix, port);
                }

                Stop(process);
            }

            throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(Path.Combine(prefix, "error.log")));
        }
        catch (Exception)
        {
            Directory.Delete(prefix, recursive: true);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Stop(_process);
        await _process.WaitForExitAsync();
        _process.Dispose();
        Directory.Delete(_prefix, recursive: true);
    }

    private static string Config(string prefix, string root, int port)
    {
        string Q(string path) => "\"" + path.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
        string T(string name) => Q(Path.Combine(prefix, name));
        // One process, no user switch, nothing written outside the prefix.
        return $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{T("nginx.pid")}};
            error_log {{T("error.log")}} warn;
            events { worker_connections 256; }
            http {
                access_log {{T("access.log")}};
                client_body_temp_path {{T("client_body")}};
                proxy_temp_path {{T("proxy")}};
                fastcgi_temp_path {{T("fastcgi")}};
                uwsgi_temp_path {{T("uwsgi")}};
                scgi_temp_path {{T("scgi")}};
                types { }
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{Q(root)}};
                    location / { }
                }
            }
            """;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task<bool> WaitUntilListeningAsync(Process process, int port)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                // Not listening yet; poll again shortly.
                await Task.Delay(20);
            }
        }

        return false;
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
        }
    }
}
