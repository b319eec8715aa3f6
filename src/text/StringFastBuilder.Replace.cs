public partial class StringFastBuilder
{
    /// <summary>Replaces every occurrence of <paramref name="oldStr"/>, leftmost first and never overlapping, by <paramref name="newStr"/>.</summary>
    public StringFastBuilder Replace(string oldStr, string? newStr)
    {
        if (m_bufferPos == 0)
        {
            return this;
        }
        // The result is built in a list kept between calls, because a longer newStr written in
        // place would overwrite units not yet read.
        m_replacement ??= new List<char>();
        var first = oldStr[0];
        var oldLength = oldStr.Length;
        var content = m_buffer.AsSpan(0, m_bufferPos);
        var i = 0;
        while (i < m_bufferPos)
        {
            // The length test must precede Slice, which throws past the content's end.
            if (content[i] == first && i + oldLength <= m_bufferPos && content.Slice(i, oldLength).SequenceEqual(oldStr))
            {
                if (!string.IsNullOrEmpty(newStr))
                {
                    m_replacement.AddRange(newStr.AsSpan());
                }
                // Resuming after the whole match prevents overlaps: "aaa" with "aa" replaced by
                // "b" gives "ba".
                i += oldLength;
            }
            else
            {
                m_replacement.Add(content[i]);
                i++;
            }
        }
        var count = m_replacement.Count;
        // The difference is negative when the text shrinks; the call then returns without
        // reallocating.
        ReallocateIFN(count - m_bufferPos);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_replacement).CopyTo(m_buffer);
        m_bufferPos = count;
        // The next call relies on finding this list empty.
        m_replacement.Clear();
        m_isStringGenerated = false;
        return this;
    }
}
