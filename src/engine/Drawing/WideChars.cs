namespace Corvel.Engine.Drawing;

/// <summary>Tells which characters take a full em in width (CJK ideographs, kana, hangul, full-width forms).</summary>
internal static class WideChars
{
    /// <summary>True for East Asian wide and full-width code points.</summary>
    public static bool IsWide(int codepoint) => codepoint switch
    {
        >= 0x1100 and <= 0x115F => true,
        0x303F => false,
        >= 0x2E80 and <= 0xA4CF => true,
        >= 0xAC00 and <= 0xD7A3 => true,
        >= 0xF900 and <= 0xFAFF => true,
        >= 0xFE30 and <= 0xFE4F => true,
        >= 0xFF00 and <= 0xFF60 => true,
        >= 0xFFE0 and <= 0xFFE6 => true,
        >= 0x1F300 and <= 0x1F64F => true,
        >= 0x20000 and <= 0x3FFFD => true,
        _ => false,
    };

    /// <summary>Reads the code point at <paramref name="index"/>; a lone surrogate reads as U+FFFD.</summary>
    public static int CodepointAt(ReadOnlySpan<char> text, int index, out int length)
    {
        char c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }

        length = 1;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
