namespace Corvel.Engine.Desktop.Fonts;

/// <summary>One link of the face chain: a regular face and its bold face (null: bold is drawn by double drawing).</summary>
internal sealed record FontSlot(FontFace Regular, FontFace? Bold);

/// <summary>The chain of faces text draws with, chosen per character in order; empty means the built-in font.</summary>
internal sealed class FontSet
{
    public FontSet(IReadOnlyList<FontSlot> slots, string? warning)
    {
        Slots = slots;
        Warning = warning;
        foreach (var slot in slots)
        {
            AscentEm = MathF.Max(AscentEm, MathF.Max(slot.Regular.AscentEm, slot.Bold?.AscentEm ?? 0));
            DescentEm = MathF.Max(DescentEm, MathF.Max(slot.Regular.DescentEm, slot.Bold?.DescentEm ?? 0));
        }
    }

    public IReadOnlyList<FontSlot> Slots { get; }

    /// <summary>The warning logged when the set was found, if any.</summary>
    public string? Warning { get; }

    /// <summary>Largest ascent of the chain in ems: where the shared baseline lies below the top of a line.</summary>
    public float AscentEm { get; }

    /// <summary>Largest descent of the chain in ems.</summary>
    public float DescentEm { get; }

    public bool IsEmpty => Slots.Count == 0;
}
