namespace Corvel.Tools.Building;

/// <summary>What to build: the content folder, its version, the layout, the output folder and the first-package manifest.</summary>
/// <param name="Folder">The content folder; every file under it becomes a record, except "VersionFile.bytes" at its top.</param>
/// <param name="Version">The content version text stored in the table.</param>
/// <param name="Layout">How the output is laid out.</param>
/// <param name="OutDir">The output folder; the layout's folders are made below it.</param>
/// <param name="FirstManifest">Path of the first-package manifest, or null when no file is in the first package.</param>
public sealed record BuildOptions(
    string Folder,
    string Version,
    ContentLayout Layout = ContentLayout.Server,
    string OutDir = ".",
    string? FirstManifest = null);
