namespace Corvel.Tools.Tables;

/// <summary>A binary version table as it stands in the file: the version text and the records in file order.</summary>
/// <remarks>
/// Nothing is trimmed or merged here: <see cref="Version"/> is the stored text (null when the count is below 1)
/// and duplicate names stay as separate records. The launcher's own reader trims the version and keeps the
/// first place of a repeated name.
/// </remarks>
public sealed record VersionTable(string? Version, IReadOnlyList<VersionRecord> Records);
