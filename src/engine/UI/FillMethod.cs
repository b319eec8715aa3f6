namespace Corvel.Engine.UI;

/// <summary>How an <see cref="Image"/> shows its fill amount.</summary>
public enum FillMethod
{
    /// <summary>Filled from the left edge to the right.</summary>
    Horizontal,
}
