/*
 * Reads the first and last byte positions from a Range header without knowing the file's length,
 * so the caller must check them against it. The out values count only when the result is true.
 */
namespace Corvel.Server.Content;

/// <summary>Parses a single "bytes=first-[last]" range; anything else is ignored as the HTTP rules allow.</summary>
internal static class ByteRange
{
    public static bool TryParse(string? header, out long first, out long? last)
    {
        first = 0;
        last = null;
        if (header is null || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var spec = header.AsSpan(6).Trim();
        var dash = spec.IndexOf('-');
        // Rejects a missing dash, a suffix form such as "bytes=-500" and a list of ranges.
        if (dash <= 0 || spec.Contains(','))
        {
            return false;
        }

        // NumberStyles.None admits digits only, so signs and inner blanks fail, as does overflow.
        if (!long.TryParse(spec[..dash], System.Globalization.NumberStyles.None, null, out first))
        {
            return false;
        }

        var tail = spec[(dash + 1)..];
        if (tail.IsEmpty)
        {
            // "bytes=100-" ends here with last null, meaning up to the end of the file.
            return true;
        }

        if (!long.TryParse(tail, System.Globalization.NumberStyles.None, null, out var end) || end < first)
        {
            return false;
        }

        last = end;
        return true;
    }
}
