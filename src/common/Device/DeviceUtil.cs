using Corvel.Engine.Platform;

/// <summary>The engine's identity of the device, read anew on every access.</summary>
public class DeviceUtil
{
    /// <summary>The engine's unique identifier of the device.</summary>
    public static string DeviceIdentifier => Device.Identifier;

    /// <summary>The engine's name of the device model.</summary>
    public static string DeviceModel => Device.Model;
}
