/*
 * Works out which Unicode code points a face can draw, so that faces can be chosen by character.
 * During construction ReadCmap picks the best Unicode subtable, ReadFormat12 or ReadFormat4 turns
 * it into ranges, and Merge sorts and joins these into _coverage. HasGlyph later runs a binary
 * search on that array and gives right answers only because Merge leaves it sorted and disjoint.
 */
using System.Buffers.Binary;

namespace Corvel.Engine.Desktop.Fonts;

/// <summary>Glyph coverage read from the character map.</summary>
internal sealed partial class FontFace
{
    /// <summary>Covered code points as sorted, disjoint, inclusive ranges.</summary>
    private readonly (int Start, int End)[] _coverage;

    /// <summary>True when the face maps <paramref name="codepoint"/> to a real glyph.</summary>
    public bool HasGlyph(int codepoint)
    {
        // With the ranges 32-126 and 160-255, code point 130 lies above the first, so lo becomes
        // 1; it lies below the second, so hi becomes 0 and the search ends with false.
        int lo = 0, hi = _coverage.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            var r = _coverage[mid];
            if (codepoint < r.Start)
            {
                hi = mid - 1;
            }
            else if (codepoint > r.End)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    private static (int, int)[] ReadCmap(ReadOnlySpan<byte> data, (int Offset, int Length) cmap)
    {
        var table = data.Slice(cmap.Offset, cmap.Length);
        int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        SfntCollection.Need(table, 4, 8 * count);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            var r = table.Slice(4 + (8 * i), 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(r[4..]);
            if (offset + 2 > (uint)table.Length)
            {
                continue;
            }

            int format = BinaryPrimitives.ReadUInt16BigEndian(table[(int)offset..]);
            // The highest rank wins, and the earlier record on a tie. Format 12 reaches code
            // points above 0xFFFF and format 4 does not, so the full-range subtables come first.
            // Rank 0 is never picked, which leaves best at -1 when there is no Unicode subtable.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                (0, _, 12) => 1,
                _ => 0,
            };
            if (rank > bestRank)
            {
                best = (int)offset;
                bestRank = rank;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("font has no Unicode character map");
        }

        var sub = table[best..];
        var ranges = new List<(int, int)>();
        if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 12)
        {
            ReadFormat12(sub, ranges);
        }
        else
        {
            ReadFormat4(sub, ranges);
        }

        return Merge(ranges);
    }

    private static void ReadFormat12(ReadOnlySpan<byte> sub, List<(int, int)> ranges)
    {
        SfntCollection.Need(sub, 0, 16);
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        SfntCollection.Need(sub, 16, 12L * groups);
        for (int g = 0; g < groups; g++)
        {
            var r = sub.Slice(16 + (12 * g), 12);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(r);
            uint end = BinaryPrimitives.ReadUInt32BigEndian(r[4..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            if (start > end || end > 0x10FFFF)
            {
                continue;
            }

            // A group starting at glyph 0 maps only its first code point to the missing glyph.
            ranges.Add(((int)(glyph == 0 ? start + 1 : start), (int)end));
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> sub, List<(int, int)> ranges)
    {
        SfntCollection.Need(sub, 0, 14);
        int segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        // Four parallel arrays of 2-byte entries follow the header, with a padding word after the
        // first. For 3 segments they start at 14, 22, 28 and 34.
        int ends = 14, starts = ends + (2 * segments) + 2, deltas = starts + (2 * segments), rangeOffsets = deltas + (2 * segments);
        SfntCollection.Need(sub, 0, rangeOffsets + (2 * segments));
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(ends + (2 * s))..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(starts + (2 * s))..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltas + (2 * s))..]);
            int rangeOffsetAt = rangeOffsets + (2 * s);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub[rangeOffsetAt..]);
            // Format 4 closes with a segment for 0xFFFF, which is no character, so that value is
            // left out.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 65536, so a negative delta works too: code 65 with
                    // delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own position in the table. An entry at 34
                    // holding 6 puts the segment's third code point at 34 + 6 + 4 = 44.
                    int at = rangeOffsetAt + rangeOffset + (2 * (c - start));
                    if (at + 2 > sub.Length)
                    {
                        // Later code points of the segment lie further out still, so the rest of
                        // it is given up.
                        break;
                    }

                    glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                    // A stored 0 means no glyph; adding delta to it would make a missing character
                    // look covered.
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }

                if (glyph != 0)
                {
                    ranges.Add((c, c));
                }
            }
        }
    }

    private static (int, int)[] Merge(List<(int Start, int End)> ranges)
    {
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        var merged = new List<(int Start, int End)>(ranges.Count);
        foreach (var r in ranges)
        {
            // A format 12 group with one code point on glyph 0 arrives with its start moved past
            // its end, such as (66, 65), and is dropped here.
            if (r.Start > r.End)
            {
                continue;
            }

            // The + 1 also joins ranges that only touch: 65-70 and 71-80 become 65-80. Max keeps a
            // contained range from shortening the one before it.
            if (merged.Count > 0 && r.Start <= merged[^1].End + 1)
            {
                merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, r.End));
            }
            else
            {
                merged.Add(r);
            }
        }

        return [.. merged];
    }
}
