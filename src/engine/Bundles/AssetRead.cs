namespace Corvel.Engine.Bundles;

/// <summary>How a checked read of one asset ended.</summary>
internal enum AssetRead
{
    Read,
    Missing,
    WrongLength,
    Damaged,
}
