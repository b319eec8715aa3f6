/// <summary>Where this build's content comes from: the content server's base URL and the content version.</summary>
public class ChannelConfigEntity
{
    /// <summary>The content address of a development build, used until the version service answers.</summary>
    internal static string DevelopmentSourceUrl => CorvelMain.BuildSettings.Current.ContentSourceUrl;

    private const string PlatformFolder = "Android";

    public short ChannelId = 146;

    /// <summary>A server time base in seconds for <see cref="ChannelModel.CurrServerTime"/>.</summary>
    public long ServerTime;

    /// <summary>The content version: the folder of this version on the content server.</summary>
    public string? SourceVersion = "1.0.0";

    /// <summary>The content server's base URL.</summary>
    public string? SourceUrl = DevelopmentSourceUrl;

    private string? m_RealSourceUrl;

    /// <summary>The content URL: base URL, version and "Android" joined by "/"; formed on first read and kept.</summary>
    public string RealSourceUrl
    {
        get
        {
            if (string.IsNullOrEmpty(m_RealSourceUrl))
            {
                m_RealSourceUrl = string.Format("{0}/{1}/{2}", SourceUrl, SourceVersion, PlatformFolder);
            }

            return m_RealSourceUrl;
        }
    }
}
