/*
 * Reads an image's size from the first 24 bytes of a PNG and writes single-colour PNG files,
 * without decoding pixels. The path overload of TryReadSize fetches those bytes and hands them to
 * the span overload, which does the checking. WriteSolid compresses the rows in memory, wraps
 * header, pixels and end marker with WriteChunk, and touches the disk only once the whole file is
 * assembled.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Corvel.Engine.Drawing;

/// <summary>The little PNG work the engine does without a graphics library: reading the size, writing a flat image.</summary>
internal static class PngFile
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Reads width and height from the IHDR chunk; false when the bytes are not a PNG.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> header, out int width, out int height)
    {
        width = height = 0;
        // The 24 bytes are signature (8), chunk length (4), chunk type (4), width (4) and height
        // (4), so the type sits at offset 12.
        if (header.Length < 24 || !header[..8].SequenceEqual(Signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        width = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        // A size with its top bit set reads as negative and fails here, but the out values then
        // still hold what was read.
        return width > 0 && height > 0;
    }

    /// <summary>Reads the size of a PNG file from its first bytes.</summary>
    public static bool TryReadSize(string path, out int width, out int height)
    {
        Span<byte> header = stackalloc byte[24];
        using var file = File.OpenRead(path);
        // A file shorter than 24 bytes gives a shorter slice, which the span overload rejects,
        // rather than an exception.
        int read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        return TryReadSize(header[..read], out width, out height);
    }

    /// <summary>Writes an RGB image of one colour.</summary>
    public static void WriteSolid(string path, int width, int height, Color color)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Span<byte> rgb = [Color.ToByte(color.R), Color.ToByte(color.G), Color.ToByte(color.B)];

        using var pixels = new MemoryStream();
        using (var z = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Each row starts with a filter byte, left at 0 for no filtering; a width of 2 gives 1
            // + 6 = 7 bytes.
            var row = new byte[1 + (width * 3)];
            for (int x = 0; x < width; x++)
            {
                rgb.CopyTo(row.AsSpan(1 + (x * 3)));
            }

            for (int y = 0; y < height; y++)
            {
                z.Write(row);
            }
        }

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 2; // truecolour
        ihdr[10] = ihdr[11] = ihdr[12] = 0;

        using var output = new MemoryStream();
        output.Write(Signature);
        WriteChunk(output, "IHDR"u8, ihdr);
        // The compressor is disposed by now, which flushes its last block and checksum. GetBuffer
        // can be longer than what was written, hence the cut to Length.
        WriteChunk(output, "IDAT"u8, pixels.GetBuffer().AsSpan(0, (int)pixels.Length));
        WriteChunk(output, "IEND"u8, []);
        File.WriteAllBytes(path, output.ToArray());
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length, so the second call continues from
        // the first one's result.
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Bits are taken lowest first, so the polynomial is in its reflected form and the
                // shift goes right.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
