using System.Globalization;
using System.Text;

namespace Corvel.Engine.Logging;

/// <summary>Makes outside text (names from archives and version tables) safe to put inside one log line.</summary>
public static class LogText
{
    /// <summary>
    /// <paramref name="text"/> in double quotes, with quotes, backslashes and control characters escaped,
    /// so a name can neither break the line nor forge another one.
    /// </summary>
    public static string Quote(string? text)
    {
        if (text is null)
        {
            return "(none)";
        }

        var builder = new StringBuilder(text.Length + 2);
        builder.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"':
                    builder.Append("\\\"");
                    break;
                case '\\':
                    builder.Append("\\\\");
                    break;
                case '\n':
                    builder.Append("\\n");
                    break;
                case '\r':
                    builder.Append("\\r");
                    break;
                case '\t':
                    builder.Append("\\t");
                    break;
                default:
                    // Line and paragraph separators break lines in some viewers too.
                    if (char.IsControl(c) || c is '\u2028' or '\u2029')
                    {
                        builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        builder.Append(c);
                    }

                    break;
            }
        }

        return builder.Append('"').ToString();
    }
}
