using System.IO.Compression;
using System.Text;
using Corvel.Engine.Logging;

/// <summary>Zlib (RFC 1950) compression of whole buffers, their Base64 forms, and gzip (RFC 1952) inflation.</summary>
public partial class ZlibHelper
{
    private const int CopyBlock = 2000;
    private const int HexDumpBytes = 64 * 1024;

    /// <summary>Compresses bytes into one zlib stream; absent for an absent input or on any failure.</summary>
    /// <param name="OrgByte">The bytes to compress.</param>
    /// <param name="CompressRate">The zlib level: -1 default, 0 stored, 1 fastest to 9 smallest.</param>
    public static byte[]? CompressBytes(byte[]? OrgByte, int CompressRate = 1)
    {
        if (OrgByte == null)
        {
            return null;
        }

        try
        {
            using var input = new MemoryStream(OrgByte, false);
            using var output = new MemoryStream();
            using (var deflater = new ZLibStream(output, new ZLibCompressionOptions { CompressionLevel = CompressRate }, leaveOpen: true))
            {
                CopyStream(input, deflater);
            }

            // The platform deflater writes nothing at all for no input; a caller still needs a whole stream.
            return output.Length == 0 ? EmptyStream(CompressRate) : output.ToArray();
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or InvalidOperationException or NotSupportedException)
        {
            // Compression reports failure as an absent result; a level the deflater refuses lands here.
            return null;
        }
    }

    /// <summary>Inflates one zlib stream; absent for an absent input, every codec error reaches the caller.</summary>
    public static byte[]? DeCompressBytes(byte[]? CompressedBytes)
    {
        if (CompressedBytes == null)
        {
            return null;
        }

        return InflateZlib(CompressedBytes);
    }

    /// <summary>Inflates one zlib stream that may inflate to at most <paramref name="maxLength"/> bytes; every error reaches the caller.</summary>
    /// <exception cref="InvalidDataException">The data is not one whole zlib stream, or inflates to more than <paramref name="maxLength"/> bytes.</exception>
    internal static byte[] DeCompressBytes(byte[] CompressedBytes, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(CompressedBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        return InflateZlib(CompressedBytes, Math.Min(maxLength, LargestArray));
    }

    /// <summary>Inflates gzip data; absent on any failure, which goes to the engine's error log.</summary>
    public static byte[]? Decompress(byte[]? compressedData)
    {
        try
        {
            return InflateGzip(compressedData!);
        }
        catch (InvalidDataException ex)
        {
            Log.Error("解压缩失败: 数据损坏. " + ex.Message + "\n 压缩数据长度: " + compressedData!.Length);
            Log.Error("压缩数据 (十六进制): " + HexDump(compressedData));
            return null;
        }
        catch (IOException ex)
        {
            Log.Error("解压缩期间发生 IO 错误: " + ex.Message);
            return null;
        }
        catch (Exception ex)
        {
            // Any other failure is also reported through the log and an absent result, by contract.
            Log.Error("解压缩期间发生未知错误: " + ex.Message);
            return null;
        }
    }

    /// <summary>Compresses the UTF-8 bytes of a text and returns the zlib stream as Base64; absent on failure.</summary>
    public static string? CompressString(string SourceString, int CompressRate = -1)
    {
        var compressed = CompressBytes(Encoding.UTF8.GetBytes(SourceString), CompressRate);
        return compressed == null ? null : Convert.ToBase64String(compressed);
    }

    /// <summary>Decodes Base64 text, inflates the zlib stream and returns it as UTF-8 text; errors reach the caller.</summary>
    public static string DecompressString(string SourceString)
    {
        var inflated = DeCompressBytes(Convert.FromBase64String(SourceString))!;
        return Encoding.UTF8.GetString(inflated);
    }

    /// <summary>Decodes bytes as UTF-8 text as they are; gzip data must go through <see cref="Decompress"/> first.</summary>
    public static string GetStringByGZIPData(byte[] zipData) => Encoding.UTF8.GetString(zipData);

    // The whole input as hex costs about thirteen times its size on its way to the log; its head shows what it is.
    private static string HexDump(byte[] data)
    {
        if (data.Length <= HexDumpBytes)
        {
            return Convert.ToHexString(data);
        }

        return Convert.ToHexString(data, 0, HexDumpBytes) + "... (the first " + HexDumpBytes + " of " + data.Length + " bytes)";
    }

    private static void CopyStream(Stream input, Stream output)
    {
        var block = new byte[CopyBlock];
        int read;
        while ((read = input.Read(block, 0, block.Length)) > 0)
        {
            output.Write(block, 0, read);
        }

        output.Flush();
    }
}
