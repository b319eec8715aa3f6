namespace Corvel.Engine.Drawing;

/// <summary>Placement on the three-by-three grid that the text and GUI alignments share (upper left first, row by row).</summary>
internal static class AlignmentGrid
{
    /// <summary>Column and row of an alignment's value: 0 start, 1 centre, 2 end.</summary>
    public static (int Column, int Row) Split(int alignment) => (alignment % 3, alignment / 3);

    /// <summary>How far a block of <paramref name="size"/> stands from the start of <paramref name="room"/> at grid step 0, 1 or 2.</summary>
    public static float Offset(float room, float size, int step) => step switch
    {
        0 => 0,
        1 => (room - size) / 2,
        _ => room - size,
    };
}
