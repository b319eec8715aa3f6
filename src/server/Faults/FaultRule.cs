namespace Corvel.Server;

/// <summary>One fault to inject into file responses; several kinds may be combined.</summary>
/// <remarks>
/// The rule acts on the first <see cref="Times"/> requests of each file after it was set, or on every
/// request when <see cref="Times"/> is null. A failure status wins over the other kinds.
/// </remarks>
public sealed record FaultRule
{
    /// <summary>How many requests of each file the rule affects; null means every request.</summary>
    public int? Times { get; init; }

    /// <summary>Answer with this status and no body instead of the file (for example 500).</summary>
    public int? FailStatus { get; init; }

    /// <summary>Abort the connection after this many body bytes of the response.</summary>
    public long? DropAfterBytes { get; init; }

    /// <summary>Send every body byte inverted, with the right length.</summary>
    public bool CorruptBytes { get; init; }

    /// <summary>Answer 200 with the whole file whatever the Range header asks.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Send the body no faster than this many bytes per second.</summary>
    public long? BytesPerSecond { get; init; }
}
