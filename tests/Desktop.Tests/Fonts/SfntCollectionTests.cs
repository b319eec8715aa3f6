/*
 * Checks that SfntCollection splits a font collection into standalone fonts without changing their
 * tables, and that it refuses damaged input. The tests read the big-endian headers themselves and
 * compare them with the extracted face. Those that need the Noto collection depend on a system
 * file; the others build small byte arrays.
 */
using System.Buffers.Binary;
using Corvel.Engine.Desktop.Fonts;

namespace Corvel.Engine.Desktop.Tests.Fonts;

public class SfntCollectionTests
{
    internal const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    [FontFileFact(NotoCjk)]
    public void EveryFaceOfACollectionBecomesAStandaloneFontWithTheSameTables()
    {
        var file = File.ReadAllBytes(NotoCjk);
        int count = SfntCollection.FaceCount(file);
        Assert.True(count > 1);

        for (int i = 0; i < count; i++)
        {
            var face = SfntCollection.ExtractFace(file, i);
            Assert.False(SfntCollection.IsCollection(face));
            // The collection header takes 12 bytes, followed by one 4-byte offset for each face:
            // face 2 has its offset at byte 20.
            int faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + (4 * i)));
            int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
            Assert.Equal(BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(faceOffset + 4)), tables);
            for (int t = 0; t < tables; t++)
            {
                // A face starts with 12 bytes of header, then 16 bytes for each table: tag,
                // checksum, offset and length, 4 bytes each. Only the offset may differ after
                // extraction.
                var original = file.AsSpan(faceOffset + 12 + (16 * t), 16);
                var rebuilt = face.AsSpan(12 + (16 * t), 16);
                Assert.True(original[..8].SequenceEqual(rebuilt[..8]), "tag and checksum are kept");
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rebuilt[12..]);
                int newOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(rebuilt[8..]);
                int oldOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(original[8..]);
                Assert.Equal(0, newOffset % 4);
                Assert.True(file.AsSpan(oldOffset, length).SequenceEqual(face.AsSpan(newOffset, length)));
            }
        }
    }

    [FontFileFact(NotoCjk)]
    public void AFaceOfACollectionParsesWithCoverageAndMetrics()
    {
        var face = FontFace.LoadCovering(NotoCjk, FontDiscovery.CjkProbe, ["SC"]);

        Assert.Contains("SC", face.FamilyName);
        Assert.Equal(".otf", face.FileType);
        // The last check expects a gap, so a face that claimed to cover everything would fail.
        Assert.True(face.HasGlyph('正') && face.HasGlyph('A') && face.HasGlyph(0x1F00) == false);
        Assert.True(face.UnitsPerEm > 0 && face.Ascender > 0 && face.Descender < 0);
    }

    [Fact]
    public void SingleFaceFilesPassThroughAndBadIndexesAreRefused()
    {
        var single = new byte[64];
        BinaryPrimitives.WriteUInt32BigEndian(single, 0x00010000);

        Assert.Equal(1, SfntCollection.FaceCount(single));
        // A single-face file is returned as the same array, not a copy.
        Assert.Same(single, SfntCollection.ExtractFace(single, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => SfntCollection.ExtractFace(single, 1));
    }

    /// <summary>
    /// Each case breaks one field. The first offset lies far outside the 32-byte file; the second
    /// has a plausible offset, but a count whose 4-byte entries would exceed the range of int.
    /// </summary>
    [Theory]
    [InlineData(2, 4096)] // face offset beyond the end of the file
    [InlineData(0x7FFFFFFF, 12)] // absurd face count
    public void DamagedCollectionsThrowInvalidData(int faceCount, int faceOffset)
    {
        var file = new byte[32];
        "ttcf"u8.CopyTo(file);
        // The face count sits at byte 8 and the first face offset at byte 12.
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)faceCount);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), (uint)faceOffset);

        Assert.Throws<InvalidDataException>(() => SfntCollection.ExtractFace(file, 0));
    }
}
