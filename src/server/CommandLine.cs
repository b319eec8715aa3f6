using System.Net.Sockets;

namespace Corvel.Server;

/// <summary>Parses the server's command line into options.</summary>
internal static class CommandLine
{
    /// <summary>Exit code for a command line it cannot use or a server it cannot start.</summary>
    public const int UsageError = 2;

    public const string Usage = """
        Usage: Corvel.Server --content DIR --urls URL [--edition VERSION] [--port-url URL]

        Serves every file below DIR at the same URL path, and answers the version service's
        /user/info/version/getVersion with the port URL and the edition. The launcher fetches
        <port URL>/<edition>/Android/VersionFile.bytes and then each listed file, so DIR holds
        <version>/Android/VersionFile.bytes and <version>/Android/<files> for each version served,
        as "Corvel.Tools build --layout server --out DIR" lays them out.

          --content DIR       the folder to serve (required)
          --urls URL          the address to listen on, for example http://127.0.0.1:8080; several
                              separated by ";"; port 0 picks a free one (required)
          --edition VERSION   the content version the version service reports (default 1.0.0)
          --port-url URL      the content base URL the version service reports (default: the
                              server's own URL)
          --help, -h          prints this text

        Ctrl+C or SIGTERM stops the server. A command line it cannot use, or an address it cannot
        listen on (a bad --urls, a port in use), prints one line and exits with 2.
        """;

    private static readonly string[] Options = ["--content", "--urls", "--edition", "--port-url"];

    /// <summary>Whether the arguments ask for the usage, wherever the flag stands.</summary>
    public static bool WantsHelp(IReadOnlyList<string> args) => args.Contains("--help") || args.Contains("-h");

    /// <summary>Whether an error from starting the server comes from the options (an address it cannot parse or bind, a folder gone).</summary>
    public static bool IsStartFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or InvalidOperationException or SocketException;

    /// <summary>The first line of a message, so that a failure prints as one line.</summary>
    public static string FirstLine(string message)
    {
        var end = message.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? message : message[..end];
    }

    /// <summary>Returns the options, or null with an error text when the arguments are wrong.</summary>
    public static ContentServerOptions? Parse(string[] args, out string error)
    {
        error = "";
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (!Options.Contains(name))
            {
                error = name.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{name}'";
                return null;
            }

            if (values.ContainsKey(name))
            {
                error = $"{name} is given twice";
                return null;
            }

            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"missing value for {name}";
                return null;
            }

            values[name] = args[++i];
        }

        var content = values.GetValueOrDefault("--content");
        var urls = values.GetValueOrDefault("--urls");
        var edition = values.GetValueOrDefault("--edition");
        var portUrl = values.GetValueOrDefault("--port-url")?.TrimEnd('/');

        if (content is null || urls is null)
        {
            error = content is null ? "--content is required" : "--urls is required";
            return null;
        }

        if (!Directory.Exists(content))
        {
            error = $"content folder not found: {content}";
            return null;
        }

        return new ContentServerOptions
        {
            ContentRoot = content,
            Urls = urls,
            Edition = edition ?? "1.0.0",
            PortUrl = portUrl,
            RecordRequests = false,
            ConsoleLog = true,
        };
    }
}
