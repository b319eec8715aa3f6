/*
 * Turns one face of a font file or collection into an object holding the face's bytes, metrics and
 * coverage. Load takes a face by index and LoadCovering searches a file for a code point; both let
 * SfntCollection cut out the face and hand the bytes to the private constructor. That reads the
 * table directory first, because the other readers find their data through its offsets. It throws
 * when head, hhea or cmap is unusable, so a constructed face has a valid em size and a positive
 * vertical extent.
 */
using System.Buffers.Binary;
using System.Text;

namespace Corvel.Engine.Desktop.Fonts;

/// <summary>One face of a font file, as a standalone font file in memory, with its coverage and vertical metrics.</summary>
internal sealed partial class FontFace
{
    private const uint OpenTypeCffTag = 0x4F54544F; // "OTTO"

    private FontFace(string path, int index, byte[] data)
    {
        Path = path;
        Index = index;
        Data = data;
        var tables = ReadTables(data);
        // The minimum lengths let ReadHead and ReadHhea read their fixed offsets without checks of
        // their own; for cmap, 4 bytes cover just the header, and ReadCmap checks the rest.
        ReadHead(data, Table(tables, "head", 54));
        ReadHhea(data, Table(tables, "hhea", 36));
        _coverage = ReadCmap(data, Table(tables, "cmap", 4));
        // A font without a name table is still usable; LoadCovering merely cannot prefer it by
        // family.
        FamilyName = tables.TryGetValue("name", out var name) ? ReadFamilyName(data, name) : "";
        FileType = BinaryPrimitives.ReadUInt32BigEndian(data) == OpenTypeCffTag ? ".otf" : ".ttf";
    }

    public string Path { get; }

    /// <summary>Index of the face in its file (0 for single-face files).</summary>
    public int Index { get; }

    /// <summary>The face as a standalone font file.</summary>
    public byte[] Data { get; }

    /// <summary>".otf" for CFF outlines, ".ttf" for TrueType outlines: the type the window library is told.</summary>
    public string FileType { get; }

    public string FamilyName { get; }

    /// <summary>
    /// Between 16 and 16384 once construction succeeds, so the em properties never divide by zero.
    /// With 2048 units, a descender of -512 gives a DescentEm of 0.25.
    /// </summary>
    public int UnitsPerEm { get; private set; }

    /// <summary>Horizontal-header ascender in font units (what the rasterizer places glyphs by).</summary>
    public int Ascender { get; private set; }

    /// <summary>Horizontal-header descender in font units (negative below the baseline).</summary>
    public int Descender { get; private set; }

    /// <summary>Ascender in ems.</summary>
    public float AscentEm => (float)Ascender / UnitsPerEm;

    /// <summary>Descender in ems, positive below the baseline.</summary>
    public float DescentEm => -(float)Descender / UnitsPerEm;

    /// <summary>Loads face <paramref name="index"/> of a font file or collection; throws <see cref="InvalidDataException"/> for damaged files.</summary>
    public static FontFace Load(string path, int index = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var file = File.ReadAllBytes(path);
        return new FontFace(path, index, SfntCollection.ExtractFace(file, index));
    }

    /// <summary>Loads the face of a file that has <paramref name="codepoint"/>, preferring a family whose name contains one of <paramref name="preferred"/>.</summary>
    public static FontFace LoadCovering(string path, int codepoint, IReadOnlyList<string> preferred)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var file = File.ReadAllBytes(path);
        int count = SfntCollection.FaceCount(file);
        FontFace? first = null;
        for (int i = 0; i < count; i++)
        {
            var face = new FontFace(path, i, SfntCollection.ExtractFace(file, i));
            if (!face.HasGlyph(codepoint))
            {
                continue;
            }

            // The order of faces decides, not the order of the words: the first covering face that
            // matches any word is returned.
            foreach (var word in preferred)
            {
                if (face.FamilyName.Contains(word, StringComparison.OrdinalIgnoreCase))
                {
                    return face;
                }
            }

            first ??= face;
        }

        // When no face covers the code point, face 0 is returned all the same, so a caller that
        // needs the glyph must ask HasGlyph, as FontDiscovery.First does.
        return first ?? new FontFace(path, 0, SfntCollection.ExtractFace(file, 0));
    }

    public override string ToString() => $"{FamilyName} ({Path}#{Index})";

    /// <summary>
    /// Maps each table tag to its place in the data. The directory is a 12-byte header, with the
    /// table count at byte 4, followed by 16-byte records; if a tag occurs twice, the later record
    /// wins.
    /// </summary>
    private static Dictionary<string, (int Offset, int Length)> ReadTables(ReadOnlySpan<byte> data)
    {
        SfntCollection.Need(data, 0, 12);
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        SfntCollection.Need(data, 12, 16 * count);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var record = data.Slice(12 + (16 * i), 16);
            var tag = Encoding.ASCII.GetString(record[..4]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // The range is checked with the unsigned values, because the casts below could turn a
            // huge offset negative.
            SfntCollection.Need(data, offset, length);
            tables[tag] = ((int)offset, (int)length);
        }

        return tables;
    }

    private static (int Offset, int Length) Table(Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var table) || table.Length < minLength)
        {
            throw new InvalidDataException($"font has no usable '{tag}' table");
        }

        return table;
    }

    private void ReadHead(ReadOnlySpan<byte> data, (int Offset, int Length) head)
    {
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data[(head.Offset + 18)..]);
        if (UnitsPerEm is < 16 or > 16384)
        {
            throw new InvalidDataException($"font has an invalid units-per-em value {UnitsPerEm}");
        }
    }

    private void ReadHhea(ReadOnlySpan<byte> data, (int Offset, int Length) hhea)
    {
        Ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea.Offset + 4)..]);
        Descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea.Offset + 6)..]);
        // The difference is the height the face spans: 1900 and -500 give 2400. Zero or less would
        // leave text without a line height.
        if (Ascender - Descender <= 0)
        {
            throw new InvalidDataException("font has no vertical extent");
        }
    }

    /// <summary>
    /// Returns the first name with ID 1 from platform 0 or 3, else the first from platform 1, else
    /// an empty string. Damage is tolerated here, unlike in head or hhea, because the name only
    /// guides the choice of face and labels it.
    /// </summary>
    private static string ReadFamilyName(ReadOnlySpan<byte> data, (int Offset, int Length) name)
    {
        var table = data.Slice(name.Offset, name.Length);
        if (table.Length < 6)
        {
            return "";
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        int strings = BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
        string fallback = "";
        // The second condition stops after the last record that fits, whatever count claims: a
        // table of 30 bytes has room for two, as 6 + 24 = 30.
        for (int i = 0; i < count && 6 + (12 * (i + 1)) <= table.Length; i++)
        {
            var r = table.Slice(6 + (12 * i), 12);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int nameId = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
            int length = BinaryPrimitives.ReadUInt16BigEndian(r[8..]);
            // A record's string offset counts from the string storage, whose own start the header
            // gives relative to the table.
            int offset = strings + BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
            if (nameId != 1 || offset + length > table.Length)
            {
                continue;
            }

            var bytes = table.Slice(offset, length);
            // Platforms 0 (Unicode) and 3 (Windows) store names as big-endian UTF-16, so such a
            // name is returned at once.
            if (platform is 0 or 3)
            {
                return Encoding.BigEndianUnicode.GetString(bytes);
            }

            // Platform 1 (Macintosh) uses single-byte text, and Latin-1 reads its ASCII letters
            // correctly. The loop goes on, since a Unicode name may still follow.
            if (platform == 1 && fallback.Length == 0)
            {
                fallback = Encoding.Latin1.GetString(bytes);
            }
        }

        return fallback;
    }
}
