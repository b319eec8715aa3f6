namespace Corvel.Engine.Modules;

/// <summary>The result code of <see cref="CodeModules.RegisterMetadata"/>.</summary>
public enum MetadataRegistrationResult
{
    /// <summary>The image was valid and is now registered.</summary>
    Ok = 0,

    /// <summary>The bytes are not a .NET metadata image of an assembly.</summary>
    InvalidImage = 1,

    /// <summary>Metadata of an assembly of that name was registered before.</summary>
    AlreadyRegistered = 2,

    /// <summary>The mode is not one the runtime supports.</summary>
    UnsupportedMode = 3,
}
