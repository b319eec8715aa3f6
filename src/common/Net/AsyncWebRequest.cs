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

    /// <summary>The most bytes of a reply body taken in: far above any real reply, far below what would strain memory.</summary>
    public const int MaxReplyBytes = 1 << 20;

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
            // The client's own time-out bounds the body too, which reading it by hand would otherwise leave open.
            using var deadline = new CancellationTokenSource(client.Timeout);
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            if (response.IsSuccessStatusCode)
            {
                var body = await ReadCappedAsync(response.Content, deadline.Token);
                if (body == null)
                {
                    var refusal = TooLong(url);
                    Log.Error(refusal);
                    return (false, Encoding.UTF8.GetBytes(refusal));
                }

                return (true, body);
            }

            var reason = ReasonBytes(response);
            Log.Error("请求失败");
            return (false, reason);
        }
        catch (Exception ex)
        {
            // Every failure of the request becomes the callback's error text; the full exception goes to the log.
            Log.Error(KeepLinesOnly(ex.ToString()));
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

            using var deadline = new CancellationTokenSource(client.Timeout);
            using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            if (response.IsSuccessStatusCode)
            {
                var body = await ReadCappedAsync(response.Content, deadline.Token);
                return body == null ? (false, Encoding.UTF8.GetBytes(TooLong(url))) : (true, body);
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

    /// <summary>The whole body, or absent when it runs past <see cref="MaxReplyBytes"/>; no more than that is ever held.</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > MaxReplyBytes)
        {
            return null;
        }

        var stream = await content.ReadAsStreamAsync(token);
        await using (stream)
        {
            using var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            while (true)
            {
                var read = await stream.ReadAsync(buffer, token);
                if (read == 0)
                {
                    return body.ToArray();
                }

                if (body.Length + read > MaxReplyBytes)
                {
                    return null;
                }

                body.Write(buffer, 0, read);
            }
        }
    }

    // The full text keeps its lines (message, stack), but a server's text inside it (a reason phrase that
    // cannot be decoded, say) must not reach a terminal as raw controls.
    private static string KeepLinesOnly(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is not '\n' and not '\r' and not '\t' && (char.IsControl(c) || c is '\u2028' or '\u2029'))
            {
                builder.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    private static string TooLong(string url) => "The reply of " + LogText.Quote(url) + " is refused: it is longer than the " + MaxReplyBytes + " bytes a reply may take.";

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
