namespace Corvel.Server;

/// <summary>Parses the server's command line into options.</summary>
internal static class CommandLine
{
    public const string Usage = "usage: Corvel.Server --content DIR --urls URL [--edition VERSION] [--port-url URL]";

    /// <summary>Returns the options, or null with an error text when the arguments are wrong.</summary>
    public static ContentServerOptions? Parse(string[] args, out string error)
    {
        error = "";
        string? content = null, urls = null, edition = null, portUrl = null;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"missing value for {name}";
                return null;
            }

            var value = args[++i];
            switch (name)
            {
                case "--content": content = value; break;
                case "--urls": urls = value; break;
                case "--edition": edition = value; break;
                case "--port-url": portUrl = value.TrimEnd('/'); break;
                default:
                    error = $"unknown option {name}";
                    return null;
            }
        }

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
