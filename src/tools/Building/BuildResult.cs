using Corvel.Tools.Tables;

namespace Corvel.Tools.Building;

/// <summary>What a build wrote: the folder holding the files and the table, the table's path and its records.</summary>
public sealed record BuildResult(string TargetFolder, string TablePath, IReadOnlyList<VersionRecord> Records);
