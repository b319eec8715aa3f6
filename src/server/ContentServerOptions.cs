namespace Corvel.Server;

/// <summary>Settings for one content server instance.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The folder whose files are served; URL paths map below it and never outside.</summary>
    public required string ContentRoot { get; init; }

    /// <summary>The address(es) to listen on, separated by ';'; port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>The content version that the version service returns as <c>data.edition</c>.</summary>
    public string Edition { get; init; } = "1.0.0";

    /// <summary>The content base URL that the version service returns as <c>data.port</c>; null means the server's own URL.</summary>
    public string? PortUrl { get; init; }

    /// <summary>Faults injected into file responses; none unless a rule is set.</summary>
    public ServerFaults Faults { get; init; } = new();

    /// <summary>Whether every request is kept in <see cref="ContentServer.Requests"/>; the counters run either way.</summary>
    public bool RecordRequests { get; init; } = true;

    /// <summary>Whether the server writes its log to the console.</summary>
    public bool ConsoleLog { get; init; }
}
