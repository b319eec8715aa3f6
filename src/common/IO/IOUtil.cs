using System.Buffers;
using System.Text;
using Corvel.Engine.Storage;

/// <summary>Whole-file helpers: read and replace text files, delete, copy a folder tree, read bytes.</summary>
/// <remarks>Errors of the file system reach the caller; nothing is logged. Text is UTF-8.</remarks>
public class IOUtil
{
    /// <summary>Suffix of the temporary file beside a text file that <see cref="CreateTextFile"/> replaces.</summary>
    public const string WritingSuffix = LauncherNames.WritingSuffix;
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The whole text of a file, or the empty text when no file exists there.</summary>
    /// <remarks>Decoded as UTF-8 unless a UTF-8, UTF-16 or UTF-32 byte-order mark selects another encoding.</remarks>
    public static string GetFileText(string? filePath)
    {
        if (!File.Exists(filePath))
        {
            return "";
        }

        return File.ReadAllText(filePath, Encoding.UTF8);
    }

    /// <summary>Replaces a file's text with <paramref name="content"/> as UTF-8 without a byte-order mark.</summary>
    /// <remarks>
    /// The new text goes to a temporary file in the same folder, is flushed to disk and then renamed over
    /// the target, so the file holds either the old or the new text at every moment; the folder is flushed
    /// last, so the new text is on disk once the call returns. A failed flush raises an error: before the
    /// rename it leaves the old file in place. The folder must exist.
    /// </remarks>
    public static void CreateTextFile(string filePath, string content)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(content);
        var fullPath = Path.GetFullPath(filePath);
        if (Directory.Exists(fullPath))
        {
            throw new IOException($"Cannot write the text file '{filePath}': a folder exists at that path.");
        }

        var folder = Path.GetDirectoryName(fullPath);
        if (folder == null || !Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"Cannot write the text file '{filePath}': its folder does not exist.");
        }

        // A fixed name per target: a writer killed half-way leaves one stale file that the next write reuses.
        var tempPath = fullPath + WritingSuffix;
        var bytes = ArrayPool<byte>.Shared.Rent(Utf8NoMark.GetByteCount(content));
        var replaced = false;
        try
        {
            var count = Utf8NoMark.GetBytes(content, bytes);

            // Made fresh: whatever stands at the name (a link to a file elsewhere) goes, never written through.
            // Unbuffered: the text goes to the file in one write, with no stream buffer in between.
            File.Delete(tempPath);
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes, 0, count);

                // The system's flush, checked: the runtime's own returns normally when the disk failed, and a
                // rename after it would put a file in place whose pages may be lost.
                DiskSync.Data(stream.SafeFileHandle, tempPath);
            }

            File.Move(tempPath, fullPath, overwrite: true);
            replaced = true;

            // Until the folder's entry is on disk a power cut can bring the old file back.
            DiskSync.Folder(folder);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
            if (!replaced && File.Exists(tempPath))
            {
                TryDelete(tempPath);
            }
        }
    }

    /// <summary>Deletes a file if one exists there; a missing file or a folder is no error.</summary>
    public static void DeleteFile(string? filePath)
    {
        if (File.Exists(filePath))
        {
            File.Delete(filePath);
        }
    }

    /// <summary>Copies a folder tree, never overwriting an existing file and skipping ".meta" and ".manifest" files.</summary>
    /// <remarks>A destination inside the source is refused before anything is created: the copy would contain itself.</remarks>
    public static void CopyDirectory(string sourceDirName, string destDirName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourceDirName);
        ArgumentException.ThrowIfNullOrEmpty(destDirName);
        var source = new DirectoryInfo(sourceDirName);
        if (!source.Exists)
        {
            throw new DirectoryNotFoundException($"The source folder '{sourceDirName}' does not exist.");
        }

        var sourceReal = RealPath(source.FullName);
        var destReal = RealPath(Path.GetFullPath(destDirName));
        if (IsInside(destReal, sourceReal))
        {
            throw new ArgumentException($"The destination folder '{destDirName}' lies inside the source folder '{sourceDirName}': the copy would contain itself.", nameof(destDirName));
        }

        CopyTree(source, sourceReal, destDirName, destReal, []);
    }

    // The real paths go along so that a link inside the tree that leads back up the source, or into the
    // copy, is refused before its folder is made: following it would nest copies until paths got too long.
    private static void CopyTree(DirectoryInfo source, string sourceReal, string destDirName, string destReal, List<string> above)
    {
        var created = !Directory.Exists(destDirName);
        if (created)
        {
            Directory.CreateDirectory(destDirName);
        }

        var prefix = destDirName[^1] == Path.DirectorySeparatorChar ? destDirName : destDirName + Path.DirectorySeparatorChar;
        foreach (var file in source.GetFiles())
        {
            var target = prefix + file.Name;
            if (File.Exists(target) || IsSkipped(file.Name))
            {
                continue;
            }

            file.CopyTo(target);
            File.SetAttributes(target, FileAttributes.Normal);
        }

        above.Add(sourceReal);
        foreach (var folder in source.GetDirectories())
        {
            var target = prefix + folder.Name;
            var folderReal = RealOf(folder, sourceReal);
            var targetReal = RealOf(new DirectoryInfo(target), destReal);
            if (above.Exists(a => string.Equals(a, folderReal, PathComparison)) || IsInside(targetReal, folderReal))
            {
                throw new IOException($"The folder '{folder.FullName}' is a link back into the tree being copied or into its copy: the copy would never end.");
            }

            CopyTree(folder, folderReal, target, targetReal, above);
        }

        above.RemoveAt(above.Count - 1);
        if (created)
        {
            // Applied last: a read-only source folder would otherwise make its copy refuse the files.
            File.SetAttributes(destDirName, source.Attributes);
        }
    }

    /// <summary>A new array with a file's bytes, or absent when no file exists there.</summary>
    /// <remarks>The file is opened with read and write access, other openers may only read.</remarks>
    public static byte[]? GetFileBuffer(string? path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        var buffer = new byte[stream.Length];
        stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return buffer;
    }

    // The default file systems of those platforms ignore letter case in names.
    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    // Strictly below: a folder copied onto itself finds every file in place and changes nothing.
    private static bool IsInside(string path, string folder)
    {
        var below = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        return path.Length > below.Length && path.StartsWith(below, PathComparison);
    }

    private static string RealOf(DirectoryInfo entry, string parentReal) =>
        entry.LinkTarget != null ? RealPath(entry.FullName) : Path.Join(parentReal, entry.Name);

    // The full path with every symbolic link on it followed, so that a destination that reaches the
    // source through a link is seen for what it is. The part that does not exist yet is taken as written.
    internal static string RealPath(string fullPath)
    {
        const int maxLinks = 40;
        var path = Path.TrimEndingDirectorySeparator(fullPath);
        for (var links = 0; ; links++)
        {
            var root = Path.GetPathRoot(path) ?? "";
            var parts = path[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = root;
            string? redirected = null;
            for (var i = 0; i < parts.Length && redirected == null; i++)
            {
                var next = Path.Join(current, parts[i]);
                var entry = new DirectoryInfo(next);
                if (entry.LinkTarget != null)
                {
                    if (links == maxLinks)
                    {
                        throw new IOException($"Too many symbolic links on the path '{fullPath}'.");
                    }

                    redirected = Path.Join(Path.GetFullPath(entry.LinkTarget, current), string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..]));
                }
                else if (!entry.Exists)
                {
                    return Path.Join(next, string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..]));
                }

                current = next;
            }

            if (redirected == null)
            {
                return current;
            }

            path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(redirected));
        }
    }

    private static bool IsSkipped(string fileName)
    {
        var extension = Path.GetExtension(fileName);
        return extension.Equals(".meta", StringComparison.OrdinalIgnoreCase)
            || extension.Equals(".manifest", StringComparison.OrdinalIgnoreCase);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // The original error matters more; a stale temporary file is reused by the next write.
        }
        catch (UnauthorizedAccessException)
        {
            // As above.
        }
    }
}
