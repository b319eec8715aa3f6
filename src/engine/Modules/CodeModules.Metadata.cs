namespace Corvel.Engine.Modules;

public static partial class CodeModules
{
    private static readonly List<RegisteredMetadata> Metadata = [];

    /// <summary>The modules whose supplementary metadata was registered, in registration order.</summary>
    public static IReadOnlyList<RegisteredMetadata> RegisteredMetadata
    {
        get
        {
            lock (Gate)
            {
                return Metadata.ToArray();
            }
        }
    }

    /// <summary>Registers the supplementary metadata of a library module from its image; never throws for bad bytes.</summary>
    /// <remarks>
    /// The image is validated as a .NET assembly's metadata and its name and version are recorded. The
    /// runtime compiles code as it runs, so the metadata needs no further use; registering it keeps the
    /// loader's contract and catches a damaged or wrong image early.
    /// </remarks>
    public static MetadataRegistrationResult RegisterMetadata(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (mode != MetadataMode.Superset)
        {
            return MetadataRegistrationResult.UnsupportedMode;
        }

        var name = ReadAssemblyName(image);
        if (name?.Name == null)
        {
            return MetadataRegistrationResult.InvalidImage;
        }

        lock (Gate)
        {
            if (Metadata.Exists(m => string.Equals(m.Name, name.Name, StringComparison.OrdinalIgnoreCase)))
            {
                return MetadataRegistrationResult.AlreadyRegistered;
            }

            Metadata.Add(new RegisteredMetadata(name.Name, name.Version ?? new Version(0, 0, 0, 0)));
            return MetadataRegistrationResult.Ok;
        }
    }
}
