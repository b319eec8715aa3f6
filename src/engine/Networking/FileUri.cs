using System.Text;

namespace Corvel.Engine.Networking;

/// <summary>Turns local paths into absolute file URIs that a request can fetch.</summary>
public static class FileUri
{
    /// <summary>The absolute "file://" URI of <paramref name="path"/>, each segment percent-escaped as UTF-8.</summary>
    /// <remarks>Relative paths are made absolute against the current directory. Spaces, '#', '%', '?' and non-ASCII characters are escaped, so the URI reads back as the same path.</remarks>
    public static string FromPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var text = new StringBuilder("file://", full.Length + 16);
        var rest = full.AsSpan();
        if (OperatingSystem.IsWindows())
        {
            full = full.Replace('\\', '/');
            rest = full.AsSpan();
            if (rest.StartsWith("//"))
            {
                // A share: the server becomes the URI's host.
                rest = rest[2..];
                var hostEnd = rest.IndexOf('/');
                var host = hostEnd < 0 ? rest : rest[..hostEnd];
                text.Append(host);
                rest = hostEnd < 0 ? [] : rest[hostEnd..];
            }
            else if (rest.Length >= 2 && rest[1] == ':')
            {
                text.Append('/').Append(rest[..2]);
                rest = rest[2..];
            }
        }

        foreach (var range in rest.Split('/'))
        {
            var segment = rest[range];
            if (range.Start.Value == 0 && segment.IsEmpty)
            {
                continue;
            }

            text.Append('/').Append(Uri.EscapeDataString(segment.ToString()));
        }

        if (text.Length == "file://".Length)
        {
            text.Append('/');
        }

        return text.ToString();
    }
}
