using Corvel.Engine.Timing;

/// <summary>Holds the process's one channel configuration.</summary>
public class ChannelModel
{
    /// <summary>The single instance.</summary>
    public static ChannelModel Instance { get; private set; } = new();

    /// <summary>The configuration; it always exists and is never replaced.</summary>
    public ChannelConfigEntity CurrChannelConfig { get; private set; }

    public ChannelModel()
    {
        CurrChannelConfig = new ChannelConfigEntity();
    }

    /// <summary>The current server time in seconds: the configured base plus the unscaled clock, fraction dropped.</summary>
    public long CurrServerTime => CurrChannelConfig.ServerTime + (long)Time.UnscaledTime;
}
