/// <summary>The channel controller; it has no behaviour of its own.</summary>
public class ChannelCtrl
{
    /// <summary>The single instance.</summary>
    public static ChannelCtrl Instance { get; private set; } = new();
}
