namespace Corvel.Engine.Modules;

/// <summary>How supplementary metadata is matched against the code that uses it.</summary>
public enum MetadataMode
{
    /// <summary>The image may be a superset of what the process already knows of the module.</summary>
    Superset = 1,
}
