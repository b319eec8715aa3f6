/*
 * Feeds malformed version replies to the start-up component's private OnGetVersion and checks the
 * exception that escapes: a JSON exception whose message has a fixed opening and no control
 * characters.
 */
using System.Reflection;
using System.Text;
using Corvel.Launcher.Tests.Support;
using CorvelMain;
using Newtonsoft.Json;

namespace Corvel.Launcher.Tests;

/// <summary>Version replies a hostile service may send: the reader's error stays unhandled, in one line.</summary>
[Collection(LauncherCollection.Name)]
public class VersionReplyTests
{
    /// <summary>
    /// The first reply is valid JSON whose escape decodes to a line break; the second carries a raw
    /// one.
    /// </summary>
    [Theory]
    [InlineData("{\"data\": \"x\\n[Log] MainEntryLog==>forged\"}")]
    [InlineData("not json\n[Log] forged")]
    public void ReplyTheReaderRefusesIsOneLineThatQuotesTheReadersMessage(string reply)
    {
        using var host = new LauncherHost();
        var onGetVersion = typeof(MainEntry).GetMethod("OnGetVersion", BindingFlags.NonPublic | BindingFlags.Instance)!;

        // Reflection wraps what the method throws, so the real error is the inner exception.
        var error = Assert.Throws<TargetInvocationException>(() => onGetVersion.Invoke(host.Entry, [true, Encoding.UTF8.GetBytes(reply)])).InnerException;

        var refusal = Assert.IsAssignableFrom<JsonException>(error);
        Assert.StartsWith("The version reply cannot be read: \"", refusal.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(refusal.Message, char.IsControl);
    }
}
