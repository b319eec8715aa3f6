/*
 * Builds the whole JSON reply in memory first, so its exact byte length is known for
 * Content-Length and the request record before anything is written.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Corvel.Server.Version;

/// <summary>Answers the version query with the content base URL and the content version.</summary>
internal static class VersionResponder
{
    /// <summary>The content-relative path of the version query.</summary>
    public const string Path = "user/info/version/getVersion";

    public static async Task ServeAsync(HttpContext context, string port, string edition, RequestLog log, RequestRecord record)
    {
        var body = Reply(port, edition);
        record.SetStatus(StatusCodes.Status200OK);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = body.Length;
        record.AddBytes(body.Length);
        // Must precede the write, so a client holding the full reply no longer counts in
        // RequestLog.Active; a write that fails still leaves the full length in BytesSent.
        log.Finish(record);
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }

    /// <summary>The reply text: {"data":{"port":..,"edition":..}} in UTF-8.</summary>
    internal static byte[] Reply(string port, string edition)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffered JSON into the stream, so ToArray has to come
        // after this block.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("data");
            // The port is a string and so is quoted: "8080" gives "port":"8080".
            writer.WriteString("port", port);
            writer.WriteString("edition", edition);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return stream.ToArray();
    }
}
