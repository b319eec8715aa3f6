using System.Globalization;

public partial class StringFastBuilder
{
    // Scaled floats are rounded through a signed 64-bit integer; from 2^63 on that no longer fits.
    private const double MaxScaledFloat = 9223372036854775808.0;
    private const int FloatScaleLimit = 1000000;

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
        if (!double.IsFinite(v) || Math.Abs(v) >= MaxScaledFloat)
        {
            return AppendUnscalableFloat(v);
        }
        var negative = v < 0;
        if (negative)
        {
            v = -v;
        }
        var k = 0;
        while (v < FloatScaleLimit)
        {
            v *= 10;
            k++;
        }
        // Sign, "0." and k fraction digits: tiny values need more than the fixed reserve.
        ReallocateIFN(k + 3);
        var b = (long)Math.Round(v, MidpointRounding.ToEven);
        var start = m_bufferPos;
        var pos = start;
        if (negative)
        {
            m_buffer[pos++] = '-';
        }
        var runStart = pos;
        var fraction = false;
        for (var j = 0; j < k; j++)
        {
            var digit = (int)(b % 10);
            b /= 10;
            if (!fraction && digit == 0)
            {
                continue;
            }
            fraction = true;
            m_buffer[pos++] = (char)('0' + digit);
        }
        if (fraction)
        {
            m_buffer[pos++] = '.';
        }
        do
        {
            m_buffer[pos++] = (char)('0' + (int)(b % 10));
            b /= 10;
        }
        while (b > 0);
        m_buffer.AsSpan(runStart, pos - runStart).Reverse();
        m_bufferPos = pos;
        return this;
    }

    // NaN, the infinities and magnitudes from 2^63 on: the platform's exact whole-number text.
    private StringFastBuilder AppendUnscalableFloat(double v)
    {
        ReallocateIFN(48);
        v.TryFormat(m_buffer.AsSpan(m_bufferPos), out var written, "F0", CultureInfo.InvariantCulture);
        m_bufferPos += written;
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
