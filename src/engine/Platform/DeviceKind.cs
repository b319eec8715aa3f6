namespace Corvel.Engine.Platform;

/// <summary>The kind of device the program runs on.</summary>
public enum DeviceKind
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}
