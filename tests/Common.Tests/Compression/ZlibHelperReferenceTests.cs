/*
 * Compares ZlibHelper with python's zlib on the same generated gzip and zlib inputs, both whole
 * and damaged. The test builds the inputs from one seeded random source, writes each to a
 * temporary folder, and runs a python script that prints a SHA-256 or "-" per file. It then reads
 * the same bytes through the helpers and collects every disagreement before asserting. The first
 * letter of an input's name, "g" or "z", picks the format on both sides. It needs python3 to be
 * runnable.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Corvel.Common.Tests.Support;

namespace Corvel.Common.Tests.Compression;

/// <summary>Whole and damaged inputs, each read by the helpers and by python's zlib, which must agree.</summary>
public class ZlibHelperReferenceTests
{
    /// <summary>
    /// Counted per format: 40 gzip and 40 zlib bases, each kept whole and in 6 damaged forms, make
    /// 560 inputs.
    /// </summary>
    private const int Bases = 40;
    /// <summary>
    /// Six values of m give each remainder of m % 6 once, so each base goes through every kind of
    /// damage in AddWithMutations.
    /// </summary>
    private const int MutationsPerBase = 6;

    // Gzip: member after member, each one checked by zlib itself (header CRC and reserved flags included), with
    // nothing but members in the data. Zlib: one stream and nothing after it.
    private const string Reference = """
        import hashlib, os, sys, zlib
        folder = sys.argv[1]
        for name in sorted(os.listdir(folder)):
            data = open(os.path.join(folder, name), 'rb').read()
            try:
                if name.startswith('g'):
                    out = []
                    while data:
                        d = zlib.decompressobj(31)
                        out.append(d.decompress(data))
                        if not d.eof:
                            raise ValueError()
                        data = d.unused_data
                    result = b''.join(out)
                else:
                    d = zlib.decompressobj(15)
                    result = d.decompress(data)
                    if not d.eof or d.unused_data:
                        raise ValueError()
                print(name, hashlib.sha256(result).hexdigest())
            except (zlib.error, ValueError):
                print(name, '-')
        """;

    [Fact]
    public void EveryResultIsWhatPythonZlibGives()
    {
        // The fixed seed repeats the same draws in each run. All helpers share this one source, so
        // an added or removed draw changes every input after it.
        var random = new Random(19);
        var inputs = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        for (var i = 0; i < Bases; i++)
        {
            AddWithMutations(inputs, $"g{i:D2}", GzipSeries(random), random);
            // The upper bound is exclusive, so the second argument runs from -1 to 9, the range of
            // zlib's compression levels.
            AddWithMutations(inputs, $"z{i:D2}", ZlibHelper.CompressBytes(Payload(random), random.Next(-1, 10))!, random);
        }

        using var folder = new TempFolder();
        foreach (var (name, data) in inputs)
        {
            File.WriteAllBytes(folder.File(name), data);
        }

        // Each output line is a name, a blank and a result. Input names hold no blanks, so
        // splitting gives exactly two parts.
        var expected = External.Run("python3", "-c", Reference, folder.Path)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(' '))
            .ToDictionary(parts => parts[0], parts => parts[1]);

        using var log = new LogCapture();
        var mismatches = new List<string>();
        var successes = 0;
        foreach (var (name, data) in inputs)
        {
            // Both paths report a refusal as null: Decompress returns it, and Inflate turns
            // exceptions into it.
            var result = name.StartsWith('g') ? ZlibHelper.Decompress(data) : Inflate(data);
            // Lower-case hex is needed to match python's hexdigest in the string comparison.
            var ours = result == null ? "-" : Convert.ToHexStringLower(SHA256.HashData(result));
            successes += result == null ? 0 : 1;

            // Empty gzip data is the one refusal python does not share: it reads as no members at all.
            if (ours != expected[name] && !(data.Length == 0 && result == null))
            {
                mismatches.Add($"{name}: ours {ours}, python {expected[name]}, input {Convert.ToHexString(data)}");
            }

            // Every whole input (mutation 0) reads back.
            if (name.EndsWith("-0", StringComparison.Ordinal) && result == null)
            {
                mismatches.Add($"{name}: whole input refused");
            }
        }

        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches.Take(5)));
        // Agreement alone would also hold if both sides refused everything, so at least the 80
        // whole inputs must read back.
        Assert.True(successes >= 2 * Bases, $"only {successes} inputs read back");
    }

    private static byte[]? Inflate(byte[] data)
    {
        try
        {
            return ZlibHelper.DeCompressBytes(data);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            // Only these two exception types count as a refusal; any other escapes and fails the
            // test.
            return null;
        }
    }

    private static void AddWithMutations(SortedDictionary<string, byte[]> inputs, string name, byte[] whole, Random random)
    {
        inputs[name + "-0"] = whole;
        for (var m = 1; m <= MutationsPerBase; m++)
        {
            // Half the damage lands in the last bytes, where trailers and member ends are.
            var at = whole.Length == 0 ? 0 : random.Next(2) == 0 ? random.Next(whole.Length) : Math.Max(0, whole.Length - 1 - random.Next(24));
            // Flip edits its array in place, and the whole array is already stored as mutation 0,
            // so the damage needs a copy.
            var changed = (byte[])whole.Clone();
            // With whole ABCD and at 1, the arms give: A; B altered; a random byte before B; ACD;
            // 1 to 4 bytes of value 0 to 2 appended; ABCDBCD. For empty data the guards on 2 and 4
            // fail, and the last arm takes over instead of indexing out of range.
            inputs[$"{name}-{m}"] = (m % 6) switch
            {
                1 => whole[..at],
                2 when changed.Length > 0 => Flip(changed, at, random),
                3 => [.. whole[..at], (byte)random.Next(256), .. whole[at..]],
                4 when whole.Length > 0 => [.. whole[..at], .. whole[(at + 1)..]],
                5 => [.. whole, .. Enumerable.Range(0, random.Next(1, 5)).Select(_ => (byte)random.Next(3))],
                _ => [.. whole, .. whole[at..]],
            };
        }
    }

    private static byte[] Flip(byte[] data, int at, Random random)
    {
        // The mask is 1 to 255, never 0, so the byte always changes.
        data[at] ^= (byte)random.Next(1, 256);
        return data;
    }

    private static byte[] GzipSeries(Random random)
    {
        var levels = new[] { CompressionLevel.Optimal, CompressionLevel.Fastest, CompressionLevel.NoCompression, CompressionLevel.SmallestSize };
        var series = new List<byte>();
        // Draws one to three members, so reading on past the first member's end is tested too.
        for (var i = random.Next(1, 4); i > 0; i--)
        {
            using var output = new MemoryStream();
            // The inner block closes the gzip stream before ToArray, as the trailer is written
            // only then. ToArray still works on the MemoryStream that this closes.
            using (var gzip = new GZipStream(output, levels[random.Next(levels.Length)]))
            {
                gzip.Write(Payload(random));
            }

            // The platform writer gives no bytes at all for no payload; the gzip command writes an empty member.
            var member = output.ToArray();
            series.AddRange(member.Length > 0 ? member : Convert.FromHexString("1F8B080000000000000303000000000000000000"));
        }

        return [.. series];
    }

    private static byte[] Payload(Random random)
    {
        var sizes = new[] { 0, 1, 13, 300, 4000 };
        var payload = new byte[sizes[random.Next(sizes.Length)]];
        var noisy = random.Next(2) == 0;
        for (var i = 0; i < payload.Length; i++)
        {
            // Random bytes hardly compress, while the 18-character text, starting over at i = 18,
            // compresses well.
            payload[i] = noisy ? (byte)random.Next(256) : (byte)"VersionFile.bytes "[i % 18];
        }

        return payload;
    }
}
