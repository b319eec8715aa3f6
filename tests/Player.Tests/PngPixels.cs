/*
 * Turns a PNG file into a flat array of RGB bytes so that tests can ask for the colour of single
 * pixels. Read walks the chunks, takes the size and pixel format from IHDR, joins the IDAT data
 * and inflates it. Unfilter then undoes the per-row prediction and drops alpha, and the indexer
 * reads the result.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Corvel.Player.Tests;

/// <summary>The pixels of an 8-bit RGB or RGBA, non-interlaced PNG file: what screenshots are written as.</summary>
public sealed class PngPixels
{
    private readonly byte[] _rgb;

    private PngPixels(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The colour at (x, y), origin at the top left.</summary>
    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // Rows lie one after another with three bytes a pixel: at width 640, pixel (2, 1)
            // starts at (640 + 2) * 3 = 1926.
            int i = ((y * Width) + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    public static PngPixels Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual<byte>([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            throw new InvalidDataException($"{path} is not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Starts after the 8-byte signature and goes on while a chunk's length and type fields
        // still fit.
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth, colour type and interlace method. Unfilter relies on one byte per
                // sample and rows in plain order, so other formats are refused here.
                channels = (data[8], data[9], data[12]) switch
                {
                    (8, 2, 0) => 3,
                    (8, 6, 0) => 4,
                    _ => throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA without interlacing is read"),
                };
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so the parts are joined
                // before anything is inflated.
                idat.Write(data);
            }

            // Besides its data, a chunk has 4 bytes each of length, type and checksum; the
            // checksum is skipped unread.
            at += 12 + length;
        }

        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.CopyTo(inflated);
        }

        return new PngPixels(width, height, Unfilter(inflated.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var current = new byte[stride];
        // All zeros at first, which is what the filters expect above the top row.
        var previous = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // Each row has one filter byte in front, hence stride + 1.
            int row = y * (stride + 1);
            byte filter = raw[row];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left count in whole pixels, not bytes, and are 0 before
                // the first pixel.
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
                // The sum wraps at 256: raw 10 with predictor 250 gives 4.
                current[i] = (byte)(raw[row + 1 + i] + predictor);
            }

            for (int x = 0; x < width; x++)
            {
                rgb[((y * width) + x) * 3] = current[x * channels];
                rgb[((y * width) + x) * 3 + 1] = current[(x * channels) + 1];
                rgb[((y * width) + x) * 3 + 2] = current[(x * channels) + 2];
            }

            (previous, current) = (current, previous);
        }

        return rgb;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a 10, b 20,
        // c 15 the estimate is 15, so c wins.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
