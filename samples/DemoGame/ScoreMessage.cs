using Google.Protobuf;

namespace DemoGame;

/// <summary>The score as a protocol-buffer message: field 1 the player's name, field 2 the points.</summary>
internal static class ScoreMessage
{
    public static byte[] Encode(string player, int points)
    {
        using var buffer = new MemoryStream();
        using (var output = new CodedOutputStream(buffer, leaveOpen: true))
        {
            output.WriteTag(1, WireFormat.WireType.LengthDelimited);
            output.WriteString(player);
            output.WriteTag(2, WireFormat.WireType.Varint);
            output.WriteInt32(points);
        }

        return buffer.ToArray();
    }
}
