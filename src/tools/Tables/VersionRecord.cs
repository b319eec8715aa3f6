namespace Corvel.Tools.Tables;

/// <summary>One file's record in a binary version table, field for field as the table stores it.</summary>
/// <param name="Name">Relative path below the bundle root, folders separated by "/".</param>
/// <param name="Md5">Hexadecimal MD5 digest of the file.</param>
/// <param name="Size">File length in bytes.</param>
/// <param name="IsFirstData">Whether the file belongs to the first package.</param>
/// <param name="IsEncrypt">Carried for the game code; the launcher never reads it.</param>
public sealed record VersionRecord(string Name, string Md5, ulong Size, bool IsFirstData, bool IsEncrypt = false);
