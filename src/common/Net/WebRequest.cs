using System.Collections;
using System.Text;
using Corvel.Engine.Networking;
using Corvel.Engine.Scene;

/// <summary>Sends one GET or POST per call over the engine's web request, run as a routine hosted by this component.</summary>
/// <remarks>
/// The first step (building and sending) runs inside the call; the callback always comes from a later step,
/// on the main thread. Nothing is logged, nothing is retried. An exception in a step (an absent body, a
/// refused header or address, a throwing callback) leaves the routine for the engine's runner to report.
/// Stopping the routine (its object destroyed or deactivated) cancels the request and no callback follows.
/// </remarks>
public class WebRequest : Behaviour
{
    private const string ContentTypeHeader = "Content-Type";
    private const string JsonMediaType = "application/json";

    /// <summary>Starts a GET of <paramref name="url"/>; the callback gets (true, body) on success, else (false, error text bytes).</summary>
    public void Get(string url, Action<bool, byte[]>? callback)
    {
        StartRoutine(CoroutineGetRequest(url, callback));
    }

    /// <summary>Starts a POST of <paramref name="postData"/> as "application/json" with the caller's headers, except any Content-Type.</summary>
    public void Post(string url, string postData, IDictionary<string, string>? customHeaders, Action<bool, byte[]>? callback)
    {
        StartRoutine(CoroutinePostRequest(url, postData, customHeaders, callback));
    }

    private static IEnumerator CoroutineGetRequest(string url, Action<bool, byte[]>? callback)
    {
        HttpRequest? request = null;
        try
        {
            request = HttpRequest.Get(url);
            yield return request.Send();
            Report(request, callback);
        }
        finally
        {
            // Runs when the routine ends, fails in a step or is stopped while waiting.
            request?.Dispose();
        }
    }

    private static IEnumerator CoroutinePostRequest(string url, string postData, IDictionary<string, string>? requestHeaders, Action<bool, byte[]>? callback)
    {
        HttpRequest? request = null;
        try
        {
            request = new HttpRequest(url, "POST");
            request.UploadBody = Encoding.UTF8.GetBytes(postData);
            request.SetRequestHeader(ContentTypeHeader, JsonMediaType);
            if (requestHeaders != null)
            {
                foreach (var header in requestHeaders)
                {
                    if (!IsContentType(header.Key))
                    {
                        request.SetRequestHeader(header.Key, header.Value);
                    }
                }
            }

            yield return request.Send();
            Report(request, callback);
        }
        finally
        {
            request?.Dispose();
        }
    }

    private static void Report(HttpRequest request, Action<bool, byte[]>? callback)
    {
        if (request.Result == HttpRequestResult.Success)
        {
            var body = request.Download.GetData();
            callback?.Invoke(true, body);
        }
        else if (callback != null)
        {
            callback(false, Encoding.UTF8.GetBytes(request.Error ?? string.Empty));
        }
    }

    private static bool IsContentType(string name) => name.ToLowerInvariant() == "content-type";
}
