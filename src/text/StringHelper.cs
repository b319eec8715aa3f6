using System.Text;

/// <summary>Number-to-text conversions through one shared builder, and a pool of text builders.</summary>
/// <remarks>Static state for the main thread only; no locking.</remarks>
public class StringHelper
{
    private const int PoolLimit = 100;
    private const int NewBuilderCapacity = 256;

    private static int sbnum;

    /// <summary>Texts of the arguments of one formatting call; every entry is null outside such a call.</summary>
    public static string?[] s_StringParamBuffer = new string?[20];

    private static readonly Queue<StringBuilder> s_StringBuilderPool = new();

    // The texts are those the shared converter's appends make; writing them straight into the new string
    // spares the round through its buffer.

    /// <summary>The decimal text of a signed 32-bit value.</summary>
    public static string IntToStr(int i) => string.Create(NumberText.Int32Length(i), i, static (text, value) => NumberText.WriteInt32(text, value));

    /// <summary>The decimal text of an unsigned 64-bit value.</summary>
    public static string UlongToStr(ulong i)
    {
        Span<char> text = stackalloc char[20];
        return new string(text[..NumberText.WriteUInt64(text, i)]);
    }

    /// <summary>The plain decimal text of a float with about seven significant digits.</summary>
    public static string FloatToStr(float i)
    {
        Span<char> text = stackalloc char[NumberText.MaxSingleLength];
        return new string(text[..NumberText.WriteSingle(text, i)]);
    }

    /// <summary>Takes the builder's text, gives the builder back to the pool and nulls the caller's reference.</summary>
    public static string PoolRet(ref StringBuilder? sb)
    {
        var text = sb!.ToString();
        PoolDel(ref sb);
        return text;
    }

    /// <summary>An empty builder, from the pool when it holds one.</summary>
    public static StringBuilder PoolNew()
    {
        StringBuilder sb;
        if (s_StringBuilderPool.Count > 0)
        {
            sb = s_StringBuilderPool.Dequeue();
            sb.Clear();
        }
        else
        {
            sb = new StringBuilder(NewBuilderCapacity);
        }
        sbnum++;
        return sb;
    }

    /// <summary>A builder holding exactly <paramref name="InitString"/>, from the pool when it holds one.</summary>
    public static StringBuilder PoolNew(string? InitString)
    {
        StringBuilder sb;
        if (s_StringBuilderPool.Count > 0)
        {
            sb = s_StringBuilderPool.Dequeue();
            sb.Clear();
            sb.Append(InitString);
        }
        else
        {
            var text = InitString ?? string.Empty;
            sb = new StringBuilder(text, Math.Max(NewBuilderCapacity, text.Length));
        }
        sbnum++;
        return sb;
    }

    /// <summary>Gives a builder back to the pool (kept while it holds fewer than 100) and nulls the caller's reference.</summary>
    public static void PoolDel(ref StringBuilder? sb)
    {
        if (sb == null)
        {
            return;
        }
        if (s_StringBuilderPool.Count < PoolLimit)
        {
            s_StringBuilderPool.Enqueue(sb);
        }
        sb = null;
        sbnum--;
    }

    internal static int PoolCount => s_StringBuilderPool.Count;

    internal static int HandedOut => sbnum;
}
