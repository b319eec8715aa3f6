public partial class StringFastBuilder
{
    /// <summary>Appends the code units of <paramref name="value"/>.</summary>
    public StringFastBuilder Append(string value)
    {
        var length = value.Length;
        ReallocateIFN(length);
        value.CopyTo(0, m_buffer, m_bufferPos, length);
        m_bufferPos += length;
        m_isStringGenerated = false;
        return this;
    }

    /// <summary>Appends the text conversion of <paramref name="value"/>.</summary>
    public StringFastBuilder Append(object value) => Append(value.ToString()!);

    /// <summary>Appends the decimal digits of an unsigned 64-bit value.</summary>
    public StringFastBuilder Append(ulong value)
    {
        ReallocateIFN(32);
        m_bufferPos += NumberText.WriteUInt64(m_buffer.AsSpan(m_bufferPos), value);
        m_isStringGenerated = false;
        return this;
    }

    /// <summary>Appends a signed 32-bit value in decimal.</summary>
    public StringFastBuilder Append(int value)
    {
        ReallocateIFN(16);
        m_bufferPos += NumberText.WriteInt32(m_buffer.AsSpan(m_bufferPos), value);
        m_isStringGenerated = false;
        return this;
    }

    /// <summary>Appends a float in plain decimal notation with about seven significant digits.</summary>
    public StringFastBuilder Append(float valueF)
    {
        m_isStringGenerated = false;
        ReallocateIFN(32);
        if (valueF == 0f)
        {
            m_buffer[m_bufferPos++] = '0';
            return this;
        }
        double v = valueF;
        if (!NumberText.IsScalable(v))
        {
            ReallocateIFN(48);
            m_bufferPos += NumberText.WriteUnscalable(m_buffer.AsSpan(m_bufferPos), v);
            return this;
        }
        var negative = v < 0;
        var k = NumberText.Scale(ref v);
        // Sign, "0." and k fraction digits: tiny values need more than the fixed reserve.
        ReallocateIFN(k + 3);
        m_bufferPos += NumberText.WriteScaled(m_buffer.AsSpan(m_bufferPos), negative, v, k);
        return this;
    }

    private void ReallocateIFN(int nbCharsToAdd)
    {
        if (m_bufferPos + nbCharsToAdd <= m_charsCapacity)
        {
            return;
        }
        var length = Math.Max(m_charsCapacity + nbCharsToAdd, 2 * m_charsCapacity);
        var buffer = new char[length];
        m_buffer.CopyTo(buffer, 0);
        m_buffer = buffer;
        m_charsCapacity = length;
    }
}
