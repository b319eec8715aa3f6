using System.Collections;
using Corvel.Engine.Networking;
using CorvelMain;

public static partial class LoadUtil
{
    /// <summary>How long a whole table may take to arrive: minutes beyond any real one, so a server that trickles it cannot hold the start for ever.</summary>
    internal static TimeSpan TableDeadline { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Fetches a URL whole; the body, or absent on any failure. Runs on the start-up component.</summary>
    /// <exception cref="InvalidOperationException">There is no start-up component to run the request on.</exception>
    public static async Task<byte[]?> LoadCDNBytesAsync(string assetFullPath)
    {
        ArgumentNullException.ThrowIfNull(assetFullPath);
        var host = MainEntry.Instance ?? throw new InvalidOperationException("No start-up component exists to run the load of " + assetFullPath + ".");
        var source = new TaskCompletionSource<byte[]?>();
        host.StartRoutine(LoadBytes(assetFullPath, bytes => source.TrySetResult(bytes)));
        return await source.Task;
    }

    /// <summary>Fetches a file below the read-only bundle root whole; the body, or absent on any failure.</summary>
    /// <exception cref="UriFormatException">The joined path is not a valid URI.</exception>
    public static async Task<byte[]?> LoadStreamingBytesAsync(string assetFullPath)
    {
        ArgumentNullException.ThrowIfNull(assetFullPath);
        var url = StreamingUri(MainConstDefine.StreamingAssetBundlePath, assetFullPath);
        return await LoadCDNBytesAsync(url);
    }

    /// <summary>The absolute URI of a path below a read-only root; a root that carries a scheme keeps it.</summary>
    internal static string StreamingUri(string root, string relative)
    {
        string joined;
        if (Path.IsPathRooted(relative))
        {
            joined = relative;
        }
        else
        {
            joined = root.EndsWith('/') ? root + relative : root + "/" + relative;
        }

        return Path.IsPathRooted(joined) ? FileUri.FromPath(joined) : new Uri(joined, UriKind.Absolute).AbsoluteUri;
    }

    private static IEnumerator LoadBytes(string assetFullPath, Action<byte[]?>? onComplete)
    {
        using var request = TryGet(assetFullPath);
        if (request == null)
        {
            // Reported a frame later, like every other failed load.
            yield return null;
            onComplete?.Invoke(null);
            yield break;
        }

        yield return request.Send();
        var body = request.Result == HttpRequestResult.Success ? request.Download.GetData() : null;
        onComplete?.Invoke(body);
    }

    private static HttpRequest? TryGet(string url)
    {
        try
        {
            // Only tables come this way: a body past the table cap is refused as it arrives, not held whole.
            var request = HttpRequest.Get(url);
            request.MaxBodyLength = VersionTable.MaxTableBytes;
            request.Deadline = TableDeadline;
            return request;
        }
        catch (ArgumentException)
        {
            // A URL the request cannot use is one more failed load; throwing here would leave the awaiting task pending for good.
            return null;
        }
    }
}
