using System.Security.Cryptography;
using System.Text;
using Corvel.Engine.Storage;
using Corvel.Tools.Tables;

namespace Corvel.Tools.Building;

/// <summary>Builds a version table from a content folder and lays the files and the table out for the server or the package.</summary>
/// <remarks>
/// All input is checked before anything is written. The output is assembled in a temporary folder beside
/// its final place and moved there at the end, so a failed build leaves nothing behind. An existing target
/// folder is refused, unless it is the content folder itself: then only its table is (re)written.
/// </remarks>
public static partial class ContentBuilder
{
    /// <summary>The file name of the binary table.</summary>
    public const string TableFileName = LauncherNames.TableFileName;

    /// <summary>The platform folder of the server layout.</summary>
    public const string PlatformFolder = "Android";

    /// <summary>The bundle folder of the packaged layout.</summary>
    public const string PackagedFolder = "AssetBundles";

    /// <summary>Runs the build; throws <see cref="ContentToolException"/> for bad input, having written nothing.</summary>
    public static BuildResult Build(BuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        CheckVersion(options.Version, options.Layout);

        var source = Path.GetFullPath(options.Folder);
        if (!Directory.Exists(source))
        {
            throw new ContentToolException(File.Exists(source)
                ? $"The content folder \"{options.Folder}\" is a file, not a folder."
                : $"The content folder \"{options.Folder}\" does not exist.");
        }
        var manifest = options.FirstManifest is null ? null : FirstPackageManifest.Load(options.FirstManifest);
        var names = ListNames(source);
        var target = TargetFolder(options.OutDir, options.Version, options.Layout);
        var inPlace = SamePath(source, target);
        if (!inPlace)
        {
            CheckTarget(source, target);
        }

        var records = inPlace
            ? WriteInPlace(source, options.Version, names, manifest)
            : WriteFresh(source, target, options.Version, names, manifest);
        return new BuildResult(target, Path.Combine(target, TableFileName), records);
    }

    /// <summary>The folder that holds the files and the table for this output folder, version and layout.</summary>
    public static string TargetFolder(string outDir, string version, ContentLayout layout)
    {
        ArgumentNullException.ThrowIfNull(outDir);
        ArgumentNullException.ThrowIfNull(version);
        var root = Path.GetFullPath(outDir);
        return layout == ContentLayout.Server
            ? Path.Combine(root, version, PlatformFolder)
            : Path.Combine(root, PackagedFolder);
    }

    private static void CheckVersion(string version, ContentLayout layout)
    {
        ArgumentNullException.ThrowIfNull(version);
        if (version.Length == 0)
        {
            throw new ContentToolException("The version is empty.");
        }
        if (version.Trim() != version)
        {
            // The launcher trims the stored version, so such a table would never compare equal to its own text.
            throw new ContentToolException($"The version \"{version}\" begins or ends with white space.");
        }
        if (Encoding.UTF8.GetByteCount(version) > VersionTableCodec.MaxStringBytes)
        {
            throw new ContentToolException("The version is longer than a table string can hold.");
        }
        if (layout == ContentLayout.Server)
        {
            var problem = ServerVersionProblem(version);
            if (problem is not null)
            {
                throw new ContentToolException($"The version \"{version}\" cannot name a folder of the server layout: {problem}.");
            }
        }
    }

    /// <summary>Why the version cannot be a folder of the content URL, or null when it can.</summary>
    /// <remarks>
    /// The launcher puts the version into the content URL as it stands, so only characters that mean the
    /// same escaped or not (the unreserved ones) let the client ever fetch the content set.
    /// </remarks>
    private static string? ServerVersionProblem(string version)
    {
        if (version is "." or "..")
        {
            return $"it is the \"{version}\" folder";
        }
        foreach (var c in version)
        {
            if (c == '/')
            {
                return "it contains \"/\"";
            }
            if (!IsUnreservedUrlChar(c))
            {
                var shown = char.IsControl(c) || char.IsWhiteSpace(c) ? $"U+{(int)c:X4}" : $"\"{c}\"";
                return $"it contains {shown}, which the content URL cannot hold as it stands; use letters a-z and A-Z, digits, \"-\", \".\", \"_\" and \"~\"";
            }
        }
        return null;
    }

    private static bool IsUnreservedUrlChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~';

    private static void CheckTarget(string source, string target)
    {
        if (Directory.Exists(target) || File.Exists(target))
        {
            throw new ContentToolException($"The output \"{target}\" already exists; remove it or build another version.");
        }
        if (IsBelow(target, source))
        {
            throw new ContentToolException($"The output \"{target}\" lies inside the content folder \"{source}\".");
        }
        for (var dir = Path.GetDirectoryName(target); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir))
            {
                throw new ContentToolException($"The output path \"{dir}\" is a file, not a folder.");
            }
        }
    }

    private static List<VersionRecord> WriteInPlace(string source, string version, List<string> names, FirstPackageManifest? manifest)
    {
        var path = Path.Combine(source, TableFileName);
        var temp = Path.Combine(source, $".{TableFileName}.{Guid.NewGuid():N}.tmp");
        try
        {
            var records = Records(source, names, manifest, copyTo: null);
            File.WriteAllBytes(temp, VersionTableCodec.Write(version, records));
            File.Move(temp, path, overwrite: true);
            return records;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw ContentToolException.WriteFailed(path, e, temp, path);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    private static List<VersionRecord> WriteFresh(string source, string target, string version, List<string> names, FirstPackageManifest? manifest)
    {
        // The shallowest missing folder on the way to the target is built under a temporary name and moved at the end.
        var anchor = target;
        while (Path.GetDirectoryName(anchor) is { } parent && !Directory.Exists(parent))
        {
            anchor = parent;
        }
        var anchorParent = Path.GetDirectoryName(anchor)!;
        var temp = Path.Combine(anchorParent, $".{Path.GetFileName(anchor)}.{Guid.NewGuid():N}.building");
        var tempTarget = Path.Combine(temp, Path.GetRelativePath(anchor, target));
        try
        {
            Directory.CreateDirectory(tempTarget);
            var records = Records(source, names, manifest, copyTo: tempTarget);
            File.WriteAllBytes(Path.Combine(tempTarget, TableFileName), VersionTableCodec.Write(version, records));
            Directory.Move(temp, anchor);
            return records;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw ContentToolException.WriteFailed(target, e, temp, anchor);
        }
        finally
        {
            if (Directory.Exists(temp))
            {
                Directory.Delete(temp, recursive: true);
            }
        }
    }

    /// <summary>One record per name, each file digested as it is read; with <paramref name="copyTo"/> also copied below that folder.</summary>
    private static List<VersionRecord> Records(string source, List<string> names, FirstPackageManifest? manifest, string? copyTo)
    {
        var records = new List<VersionRecord>(names.Count);
        foreach (var name in names)
        {
            string? copy = null;
            if (copyTo is not null)
            {
                copy = Path.Combine(copyTo, name);
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            }
            var (md5, size) = Digest(Path.Combine(source, name), copy);
            records.Add(new VersionRecord(name, md5, size, manifest?.IsMatch(name) ?? false));
        }
        return records;
    }

    private static (string Md5, ulong Size) Digest(string path, string? copyTo)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var output = copyTo is null ? null : new FileStream(copyTo, FileMode.CreateNew, FileAccess.Write);
        var buffer = new byte[81920];
        ulong size = 0;
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            md5.AppendData(buffer, 0, read);
            output?.Write(buffer, 0, read);
            size += (ulong)read;
        }
        return (Convert.ToHexString(md5.GetHashAndReset()), size);
    }
}
