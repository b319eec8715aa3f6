using System.Text;

public static partial class StringBuilderExtension
{
    /// <summary>Appends <paramref name="format"/> with {0}, {1} and {2} replaced by three slices; what the builder held stays in front.</summary>
    public static StringBuilder AppendFormat3StringSlice(this StringBuilder sb, string? format, StringSlice s0, StringSlice s1, StringSlice s2)
    {
        StringBuilder? work = StringHelper.PoolNew();
        work.Append(format);
        work.ReplaceNoGC(ParamNumArray[0], s0);
        work.ReplaceNoGC(ParamNumArray[1], s1);
        work.ReplaceNoGC(ParamNumArray[2], s2);
        sb.AppendStringBuilderNoGC(work);
        StringHelper.PoolDel(ref work);
        return sb;
    }

    /// <summary>Sets the builder to <paramref name="format"/> with {0} replaced by an integer.</summary>
    public static StringBuilder AppendFormatNoGC_Int(this StringBuilder sb, string? format, int a0)
    {
        if (TryFormatInOnePass(sb, format, [ArgText.Of(a0)]))
        {
            return sb;
        }
        Begin(sb, format);
        return ReplaceWithInt(sb, 0, a0);
    }

    /// <summary>Sets the builder to <paramref name="format"/> with {0} and {1} replaced by integers.</summary>
    public static StringBuilder AppendFormatNoGC_Int_Int(this StringBuilder sb, string? format, int a0, int a1)
    {
        if (TryFormatInOnePass(sb, format, [ArgText.Of(a0), ArgText.Of(a1)]))
        {
            return sb;
        }
        Begin(sb, format);
        ReplaceWithInt(sb, 0, a0);
        return ReplaceWithInt(sb, 1, a1);
    }

    /// <summary>Sets the builder to <paramref name="format"/> with {0} replaced by an integer and {1} by a string.</summary>
    public static StringBuilder AppendFormatNoGC_Int_String(this StringBuilder sb, string? format, int a0, string? a1)
    {
        // A null text fails at its placeholder, with the earlier replacements done: only the steps show that.
        if (a1 is not null && TryFormatInOnePass(sb, format, [ArgText.Of(a0), ArgText.Of(a1)]))
        {
            return sb;
        }
        Begin(sb, format);
        ReplaceWithInt(sb, 0, a0);
        return sb.ReplaceNoGC(ParamNumArray[1], a1);
    }

    /// <summary>Sets the builder to <paramref name="format"/> with {0} replaced by a string.</summary>
    public static StringBuilder AppendFormatNoGC_String(this StringBuilder sb, string? format, string? a0)
    {
        if (a0 is not null && TryFormatInOnePass(sb, format, [ArgText.Of(a0)]))
        {
            return sb;
        }
        Begin(sb, format);
        return sb.ReplaceNoGC(ParamNumArray[0], a0);
    }

    /// <summary>Sets the builder to <paramref name="format"/> with {0} replaced by a string and {1} by an integer.</summary>
    public static StringBuilder AppendFormatNoGC_String_Int(this StringBuilder sb, string? format, string? a0, int a1)
    {
        if (a0 is not null && TryFormatInOnePass(sb, format, [ArgText.Of(a0), ArgText.Of(a1)]))
        {
            return sb;
        }
        Begin(sb, format);
        sb.ReplaceNoGC(ParamNumArray[0], a0);
        return ReplaceWithInt(sb, 1, a1);
    }

    /// <summary>Sets the builder to <paramref name="format"/> with {0} and {1} replaced by strings.</summary>
    public static StringBuilder AppendFormatNoGC_String_String(this StringBuilder sb, string? format, string? a0, string? a1)
    {
        if (a0 is not null && a1 is not null && TryFormatInOnePass(sb, format, [ArgText.Of(a0), ArgText.Of(a1)]))
        {
            return sb;
        }
        Begin(sb, format);
        sb.ReplaceNoGC(ParamNumArray[0], a0);
        return sb.ReplaceNoGC(ParamNumArray[1], a1);
    }

    /// <summary>Sets the builder to <paramref name="format"/> with each {j} replaced by the text of argument j (at most 20 arguments).</summary>
    public static StringBuilder AppendFormatNoGC(this StringBuilder sb, string? format, params object?[] args)
    {
        // A null array fails here, before the builder changes.
        _ = args.Length;
        return sb.AppendFormatNoGC(format, new ReadOnlySpan<object?>(args));
    }

    /// <summary>Sets the builder to <paramref name="format"/> with each {j} replaced by the text of argument j (at most 20 arguments).</summary>
    /// <remarks>Null arguments, and arguments whose text is null, leave their placeholder as written.</remarks>
    public static StringBuilder AppendFormatNoGC(this StringBuilder sb, string? format, params ReadOnlySpan<object?> args)
    {
        var buffer = StringHelper.s_StringParamBuffer;
        if (args.Length > buffer.Length)
        {
            ThrowTooManyArguments(buffer.Length, args.Length);
        }
        if (!TryFormatArgumentsInOnePass(sb, format, args))
        {
            return FormatBySteps(sb, format, args, buffer);
        }
        // The steps leave the used entries null, also ones that a caller had set.
        for (var j = 0; j < args.Length; j++)
        {
            buffer[j] = null;
        }
        return sb;
    }

    private static StringBuilder FormatBySteps(StringBuilder sb, string? format, ReadOnlySpan<object?> args, string?[] buffer)
    {
        Begin(sb, format);
        if (args.Length == 0)
        {
            return sb;
        }
        try
        {
            for (var j = 0; j < args.Length; j++)
            {
                buffer[j] = ArgumentText(args[j]);
            }
            for (var j = 0; j < args.Length; j++)
            {
                if (buffer[j] is { } text)
                {
                    ReplacePlaceholder(sb, j, NewText.Of(text));
                }
            }
        }
        finally
        {
            Array.Clear(buffer, 0, args.Length);
        }
        return sb;
    }

    private static void ThrowTooManyArguments(int limit, int count) =>
        throw new IndexOutOfRangeException($"At most {limit} format arguments are supported, got {count}.");

    /// <summary>Sets the builder to <paramref name="format"/> with each {i} replaced by slice i of the list.</summary>
    public static StringBuilder AppendFormatNoGCStringSlice(this StringBuilder sb, string? format, List<StringSlice> lss)
    {
        var count = lss.Count;
        Begin(sb, format);
        for (var i = 0; i < count; i++)
        {
            ReplacePlaceholder(sb, i, NewText.Of(lss[i]));
        }
        return sb;
    }

    // Only for arguments whose text comes from the toolkit: any other text conversion is code that could watch
    // the parameter buffer fill, so those calls take the steps.
    private static bool TryFormatArgumentsInOnePass(StringBuilder sb, string? format, ReadOnlySpan<object?> args)
    {
        if (args.Length > MaxOnePassArguments)
        {
            return false;
        }
        var texts = new ArgTexts();
        for (var j = 0; j < args.Length; j++)
        {
            var arg = args[j];
            if (arg is string s)
            {
                texts[j] = ArgText.Of(s);
            }
            else if (!TryNumberArg(arg, out texts[j]))
            {
                return false;
            }
        }
        return TryFormatInOnePass(sb, format, ((ReadOnlySpan<ArgText>)texts)[..args.Length]);
    }

    private static bool TryNumberArg(object? arg, out ArgText text)
    {
        switch (arg)
        {
            case null:
                text = ArgText.Absent;
                return true;
            case double d:
                text = ArgText.Of((int)d);
                return true;
            case int i:
                text = ArgText.Of(i);
                return true;
            case ulong u:
                text = ArgText.Of(u);
                return true;
            case float f:
                text = ArgText.Of(f);
                return true;
            default:
                text = default;
                return false;
        }
    }

    private static void Begin(StringBuilder sb, string? format)
    {
        sb.Clear();
        sb.Append(format);
    }

    private static string? ArgumentText(object? arg) => arg switch
    {
        null => null,
        string s => s,
        double d => StringHelper.IntToStr((int)d),
        int i => StringHelper.IntToStr(i),
        ulong u => StringHelper.UlongToStr(u),
        float f => StringHelper.FloatToStr(f),
        _ => arg.ToString(),
    };

    // Integer arguments of the typed forms are written on the stack; the text is the one IntToStr makes.
    private static StringBuilder ReplaceWithInt(StringBuilder sb, int position, int value)
    {
        Span<char> digits = stackalloc char[11];
        var length = NumberText.WriteInt32(digits, value);
        return ReplacePlaceholder(sb, position, NewText.Of((ReadOnlySpan<char>)digits[..length]));
    }

    // Placeholders past the table are formatted on the stack rather than made as strings.
    private static StringBuilder ReplacePlaceholder(StringBuilder sb, int position, NewText text)
    {
        if (sb.Length == 0)
        {
            return sb;
        }
        if (position < ParamNumArray.Length)
        {
            return ReplaceAll(sb, ParamNumArray[position], text, 0, int.MaxValue);
        }
        Span<char> placeholder = stackalloc char[12];
        placeholder[0] = '{';
        var length = 1 + NumberText.WriteInt32(placeholder[1..], position);
        placeholder[length++] = '}';
        return ReplaceAll(sb, placeholder[..length], text, 0, int.MaxValue);
    }
}
