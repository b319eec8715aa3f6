/// <summary>Reusable text builder over its own growable code-unit array, with a cached result string.</summary>
/// <remarks>One thread at a time. The buffer grows but never shrinks; <see cref="ToString"/> makes one string per change.</remarks>
public partial class StringFastBuilder
{
    private string m_stringGenerated = string.Empty;
    private bool m_isStringGenerated;
    private char[] m_buffer;
    private int m_bufferPos;
    private int m_charsCapacity;
    private List<char>? m_replacement;
    private object? m_valueControl;
    private int m_valueControlInt = int.MinValue;

    /// <summary>Makes a builder whose buffer holds <paramref name="initialCapacity"/> code units.</summary>
    public StringFastBuilder(int initialCapacity = 32)
    {
        m_buffer = new char[initialCapacity];
        m_charsCapacity = initialCapacity;
    }

    /// <summary>True when the content holds no characters.</summary>
    public bool IsEmpty() => m_bufferPos == 0;

    /// <summary>The content as a string; the same instance until the content changes.</summary>
    public override string ToString()
    {
        if (!m_isStringGenerated)
        {
            m_stringGenerated = new string(m_buffer, 0, m_bufferPos);
            m_isStringGenerated = true;
        }
        return m_stringGenerated;
    }

    /// <summary>True when <paramref name="newControlValue"/> differs from the integer given last, which it then remembers.</summary>
    public bool IsModified(int newControlValue)
    {
        if (newControlValue == m_valueControlInt)
        {
            return false;
        }
        m_valueControlInt = newControlValue;
        return true;
    }

    /// <summary>True when <paramref name="newControlValue"/> is not equal to the object given last, which it then remembers.</summary>
    public bool IsModified(object newControlValue)
    {
        if (newControlValue.Equals(m_valueControl))
        {
            return false;
        }
        m_valueControl = newControlValue;
        return true;
    }

    /// <summary>Sets the content to <paramref name="str"/> and keeps that very string as the cached result.</summary>
    public void Set(string str)
    {
        Clear();
        Append(str);
        m_stringGenerated = str;
        m_isStringGenerated = true;
    }

    /// <summary>Sets the content to the text of <paramref name="str"/>, which becomes the cached result.</summary>
    public void Set(object str)
    {
        Set(str.ToString()!);
    }

    /// <summary>Sets the content to the texts of two values.</summary>
    public void Set<T1, T2>(T1 str1, T2 str2)
    {
        Clear();
        AppendText(str1);
        AppendText(str2);
    }

    /// <summary>Sets the content to the texts of three values.</summary>
    public void Set<T1, T2, T3>(T1 str1, T2 str2, T3 str3)
    {
        Clear();
        AppendText(str1);
        AppendText(str2);
        AppendText(str3);
    }

    /// <summary>Sets the content to the texts of four values.</summary>
    public void Set<T1, T2, T3, T4>(T1 str1, T2 str2, T3 str3, T4 str4)
    {
        Clear();
        AppendText(str1);
        AppendText(str2);
        AppendText(str3);
        AppendText(str4);
    }

    /// <summary>Sets the content to the texts of the given values, in order.</summary>
    public void Set(params object[] str)
    {
        Clear();
        for (var i = 0; i < str.Length; i++)
        {
            Append(str[i]);
        }
    }

    /// <summary>Empties the content; the buffer keeps its size.</summary>
    public StringFastBuilder Clear()
    {
        m_bufferPos = 0;
        m_isStringGenerated = false;
        return this;
    }

    // Generic so that value types reach their own text conversion without boxing.
    private void AppendText<T>(T value) => Append(value!.ToString()!);

    internal int Capacity => m_charsCapacity;
}
