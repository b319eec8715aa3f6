using System.Text.Json.Serialization;

namespace Corvel.Engine.Drawing;

/// <summary>A colour with components from 0 to 1.</summary>
/// <remarks>In JSON an object <c>{ "R", "G", "B", "A" }</c>; a missing component is 0, a missing "A" is 1 (opaque).</remarks>
[JsonConverter(typeof(ColorJsonConverter))]
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Makes a colour from 0-255 components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A component as 0-255, rounded; values outside 0-1 are held at the ends.</summary>
    internal static byte ToByte(float component) => (byte)Math.Clamp((int)MathF.Round(component * 255f), 0, 255);
}
