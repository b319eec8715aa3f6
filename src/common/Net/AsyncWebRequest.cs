using System.Net.Http.Headers;
using System.Text;
using Corvel.Engine.Logging;

/// <summary>Sends one HTTP GET or POST per call and reports the outcome to a callback, once.</summary>
/// <remarks>
/// Every wait resumes on the caller's synchronization context, so for a request started on the main
/// thread the log lines and the callback run there. An exception thrown by the callback is not caught:
/// it surfaces on that context as an unhandled error. One client per request, no time-out of its own.
/// </remarks>
public class AsyncWebRequest
{
    private const string JsonMediaType = "application/json";

    /// <summary>Sends a GET of <paramref name="url"/>; the callback gets (true, body) for 2xx, else (false, error text bytes).</summary>
    public async void Get(string url, Action<bool, byte[]>? requestComplete)
    {
        var (success, bytes) = await AsyncGetRequest(url);
        requestComplete?.Invoke(success, bytes);
    }

    /// <summary>Posts <paramref name="postData"/> as UTF-8 JSON with the caller's headers, except any Content-Type.</summary>
    public async void Post(string url, string postData, IDictionary<string, string>? customHeaders, Action<bool, byte[]>? requestComplete = null)
    {
        var (success, bytes) = await AsyncPostRequest(url, postData, customHeaders);
        requestComplete?.Invoke(success, bytes);
    }

    private static async Task<(bool Success, byte[] Bytes)> AsyncGetRequest(string url)
    {
        using var client = new HttpClient();
        try
        {
            using var response = await client.GetAsync(url);
            if (response.IsSuccessStatusCode)
            {
                return (true, await response.Content.ReadAsByteArrayAsync());
            }

            var reason = ReasonBytes(response);
            Log.Error("请求失败");
            return (false, reason);
        }
        catch (Exception ex)
        {
            // Every failure of the request becomes the callback's error text; the full exception goes to the log.
            Log.Error(ex.ToString());
            return (false, Encoding.UTF8.GetBytes(ex.Message));
        }
    }

    private async Task<(bool Success, byte[] Bytes)> AsyncPostRequest(string url, string postData, IDictionary<string, string>? requestHeaders)
    {
        using var client = new HttpClient();
        try
        {
            using var content = new StringContent(postData, Encoding.UTF8, JsonMediaType);
            if (requestHeaders != null)
            {
                foreach (var header in requestHeaders)
                {
                    if (!IsContentType(header.Key))
                    {
                        client.DefaultRequestHeaders.Add(header.Key, header.Value);
                    }
                }
            }

            using var response = await client.PostAsync(url, content);
            if (response.IsSuccessStatusCode)
            {
                return (true, await response.Content.ReadAsByteArrayAsync());
            }

            Log.Error(string.Format("请求失败,错误码: {0}", (int)response.StatusCode));
            return (false, ReasonBytes(response));
        }
        catch (Exception ex)
        {
            // A failed POST reports only through its callback, by contract.
            return (false, Encoding.UTF8.GetBytes(ex.Message));
        }
    }

    // A status line without a reason reads as "", not as absent, so the standard description is looked up
    // here. A code without one either ends the request on the exception road, with a message that says so.
    private static byte[] ReasonBytes(HttpResponseMessage response)
    {
        var reason = response.ReasonPhrase;
        if (string.IsNullOrEmpty(reason))
        {
            using var standard = new HttpResponseMessage(response.StatusCode);
            reason = standard.ReasonPhrase;
        }

        if (string.IsNullOrEmpty(reason))
        {
            throw new HttpRequestException($"The server answered status {(int)response.StatusCode} without a reason phrase, and the code has no standard description.");
        }

        return Encoding.UTF8.GetBytes(reason);
    }

    private static bool IsContentType(string name) => name.ToLowerInvariant() == "content-type";
}
