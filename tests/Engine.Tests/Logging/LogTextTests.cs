/*
 * Compares the result of LogText.Quote with an exact literal for each row: quotes around the name,
 * backslash escapes for controls and separators, and printable text, Chinese characters included,
 * left as it is.
 */
using Corvel.Engine.Logging;

namespace Corvel.Engine.Tests.Logging;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("game/a.bin", "\"game/a.bin\"")]
    [InlineData("a\n[Log] DemoGame 9.9.9 ready", "\"a\\n[Log] DemoGame 9.9.9 ready\"")]
    [InlineData("a\r\nb\tc", "\"a\\r\\nb\\tc\"")]
    [InlineData("nul\0here", "\"nul\\u0000here\"")]
    [InlineData("q\"uote\\", "\"q\\\"uote\\\\\"")]
    [InlineData("sep\u2028x\u0085", "\"sep\\u2028x\\u0085\"")]
    [InlineData("资源/图.png", "\"资源/图.png\"")]
    [InlineData("del\u007f", "\"del\\u007f\"")]
    [InlineData("c1\u0080\u009b[2J\u009f", "\"c1\\u0080\\u009b[2J\\u009f\"")]
    [InlineData("esc\u001b[31m\abel", "\"esc\\u001b[31m\\u0007bel\"")]
    public void QuotedNameStaysOnOneLineAndShowsItsControls(string name, string expected)
    {
        var quoted = LogText.Quote(name);

        Assert.Equal(expected, quoted);
        // char.IsControl is false for U+2028, so for that character the equality above is the
        // check that counts.
        Assert.DoesNotContain(quoted, char.IsControl);
    }
}
