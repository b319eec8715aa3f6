/*
 * Carries out the build, pack and show commands that ContentTool.Run dispatches, each getting the
 * arguments after the command name. Each command checks its arguments first and throws
 * UsageException, which Run turns into exit code 2. Bad input raises ContentToolException for exit
 * code 1, and Run catches no other type, so the read errors met in pack and show are wrapped here.
 * Results go to the output writer. The commands share only constant settings, so no call leaves
 * state for the next.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Corvel.Tools.Building;
using Corvel.Tools.Bundles;
using Corvel.Tools.Tables;

namespace Corvel.Tools.Cli;

/// <summary>The three commands.</summary>
public static partial class ContentTool
{
    private const string TemplateOption = "--template";

    /// <summary>
    /// CommandLine.Parse compares these with the text before any "=", so the dashes belong to the
    /// names. An option listed here must take a value.
    /// </summary>
    private static readonly HashSet<string> BuildOptionNames = ["--version", "--first", "--layout", "--out"];
    /// <summary>
    /// With no known names, CommandLine.Parse refuses every option; a table whose name starts with
    /// "--" can still be given after a lone "--".
    /// </summary>
    private static readonly HashSet<string> NoOptionNames = [];
    /// <summary>
    /// The relaxed encoder keeps non-ASCII letters and characters such as "&lt;" readable, while
    /// quotes and control characters are still escaped.
    /// </summary>
    private static readonly JsonSerializerOptions QuoteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static int RunBuild(List<string> args, TextWriter output, TextWriter error)
    {
        var line = CommandLine.Parse(args, BuildOptionNames);
        if (line.Positionals.Count != 1)
        {
            throw new UsageException("build takes exactly one content folder");
        }
        var version = line.Single("--version") ?? throw new UsageException("build needs --version");
        // Single returns null for an absent option, which selects the server layout. "--layout="
        // gives an empty string instead, and that is refused as unknown.
        var layout = line.Single("--layout") switch
        {
            null or "server" => ContentLayout.Server,
            "packaged" => ContentLayout.Packaged,
            var other => throw new UsageException($"unknown layout \"{other}\"; use server or packaged"),
        };
        // The remaining Single calls run while the arguments are evaluated, so a repeated --out or
        // --first is refused before Build starts.
        var options = new BuildOptions(line.Positionals[0], version, layout, line.Single("--out") ?? ".", line.Single("--first"));

        var result = ContentBuilder.Build(options);
        var first = result.Records.Count(r => r.IsFirstData);
        var records = result.Records.Count == 1 ? "1 record" : $"{result.Records.Count} records";
        output.WriteLine($"{result.TablePath}: version {version}, {records}, {first} in the first package");
        if (options.FirstManifest is not null)
        {
            // Patterns are tested against the finished records, so this comes after the build. A
            // pattern without a match only warns on the error writer, and the exit code stays 0.
            foreach (var (pattern, number) in FirstPackageManifest.Load(options.FirstManifest).Patterns)
            {
                if (!result.Records.Any(r => pattern.IsMatch(r.Name)))
                {
                    error.WriteLine($"warning: {options.FirstManifest}, line {number}: {Corvel.Engine.Logging.LogText.Quote(pattern.Text)} matches no file");
                }
            }
        }
        return Success;
    }

    /// <summary>
    /// Parses by hand because CommandLine.Parse would put files and templates in separate lists and
    /// lose their order relative to each other. For "out A=a --template B=b C=c" the entries are A,
    /// B, C. All specs and paths are checked before any key or asset is read.
    /// </summary>
    private static int RunPack(List<string> args, TextWriter output)
    {
        // Files and templates go into the bundle in the order the command line gives them.
        var entries = new List<(string Spec, bool IsTemplate)>();
        string? bundlePath = null;
        string? keyPath = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Must run before the "--" test below, which would refuse the signing option as
            // unknown.
            if (TakeSignOption(args, ref i, ref keyPath))
            {
                continue;
            }
            if (arg == TemplateOption)
            {
                if (i + 1 == args.Count)
                {
                    throw new UsageException($"option \"{TemplateOption}\" needs a value");
                }
                entries.Add((args[++i], true));
            }
            else if (arg.StartsWith(TemplateOption + "=", StringComparison.Ordinal))
            {
                // Only the first "=" ends the option name: "--template=A=b.json" leaves the spec
                // "A=b.json".
                entries.Add((arg[(TemplateOption.Length + 1)..], true));
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                throw new UsageException($"unknown option \"{arg.Split('=')[0]}\"");
            }
            else if (bundlePath is null)
            {
                // The first argument that is not an option is the output path, even when it
                // contains "="; later ones are assets.
                bundlePath = arg;
            }
            else
            {
                entries.Add((arg, false));
            }
        }
        if (bundlePath is null)
        {
            throw new UsageException("pack needs the output bundle path");
        }
        if (entries.Count == 0)
        {
            throw new UsageException("pack needs at least one NAME=FILE or --template NAME=FILE.json");
        }

        var assets = new List<(string Name, string File, bool IsTemplate)>(entries.Count);
        foreach (var (spec, isTemplate) in entries)
        {
            var equals = spec.IndexOf('=', StringComparison.Ordinal);
            // Refuses "f" (index -1), "=f" (index 0) and "n=" (last index). The first "=" divides,
            // so "a=b=c" means name "a" and file "b=c".
            if (equals <= 0 || equals == spec.Length - 1)
            {
                throw new UsageException($"\"{spec}\" is not NAME=FILE");
            }
            assets.Add((spec[..equals], spec[(equals + 1)..], isTemplate));
        }

        // The bundle replaces its output file whole: were that the key or an input, it would be lost.
        if (keyPath is not null && SameFile.Check(bundlePath, keyPath))
        {
            throw new ContentToolException($"The output \"{bundlePath}\" is the signing key \"{keyPath}\"; give the bundle another path.");
        }
        // Every input is compared before the first one is read. SameFile follows links, so an
        // input reached by another name is found as well.
        foreach (var (name, file, _) in assets)
        {
            if (SameFile.Check(bundlePath, file))
            {
                throw new ContentToolException($"The output \"{bundlePath}\" is the file \"{file}\" of asset \"{name}\"; give the bundle another path.");
            }
        }

        // The key is read first, so a bad key file writes nothing.
        using var key = keyPath is null ? null : PublisherKeyFiles.ReadPrivate(keyPath);
        var writer = new BundleWriter();
        foreach (var (name, file, isTemplate) in assets)
        {
            // File.Exists is also false for a folder, so a folder given as an asset ends here.
            if (!File.Exists(file))
            {
                throw new ContentToolException($"The file \"{file}\" for asset \"{name}\" does not exist.");
            }
            try
            {
                if (isTemplate)
                {
                    writer.AddTemplate(name, File.ReadAllText(file));
                }
                else
                {
                    writer.Add(name, File.ReadAllBytes(file));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentToolException($"The file \"{file}\" for asset \"{name}\" cannot be read: {e.Message}", e);
            }
        }
        if (key is not null)
        {
            // Signing follows the loop because the signature's manifest covers every asset,
            // templates included.
            writer.Sign(key);
        }
        // The output path is first handed to the writer here, so an input that fails to read above
        // leaves an existing bundle untouched.
        writer.WriteFile(bundlePath);
        // Counts the entries from the command line, so the signature asset is not included.
        var count = entries.Count == 1 ? "1 asset" : $"{entries.Count} assets";
        output.WriteLine(key is null ? $"{bundlePath}: {count}" : $"{bundlePath}: {count}, signed");
        return Success;
    }

    // A device or pipe has no length to check first, and reading it whole could take all memory.
    private static byte[] ReadCapped(string path, int cap)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var bytes = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Checked before the write, so the stream never holds more than cap bytes: exactly cap
            // passes, one more throws.
            if (bytes.Length + read > cap)
            {
                throw new InvalidDataException($"The file is larger than the {cap} bytes a table may take.");
            }

            bytes.Write(buffer, 0, read);
        }

        return bytes.ToArray();
    }

    private static int RunShow(List<string> args, TextWriter output)
    {
        var line = CommandLine.Parse(args, NoOptionNames);
        if (line.Positionals.Count != 1)
        {
            throw new UsageException("show takes exactly one table file");
        }
        var path = line.Positionals[0];
        if (!File.Exists(path))
        {
            throw new ContentToolException($"The table \"{path}\" does not exist.");
        }
        VersionTable table;
        try
        {
            // The limit on inflated size, 64 << 20 or 67,108,864 bytes, also bounds the packed
            // file here. InvalidDataException is not an IOException, so it needs its own catch.
            table = VersionTableCodec.Read(ReadCapped(path, VersionTableCodec.MaxInflatedBytes));
        }
        catch (InvalidDataException e)
        {
            throw new ContentToolException($"The table \"{path}\" cannot be read: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentToolException($"The table \"{path}\" cannot be read: {e.Message}", e);
        }

        // A null version means the stored count was below 1. An empty stored version prints as a
        // pair of quotes, which keeps the two cases apart.
        output.WriteLine(table.Version is null ? "version: (none)" : $"version: {Quote(table.Version)}");
        output.WriteLine($"records: {table.Records.Count}");
        foreach (var record in table.Records)
        {
            var flags = (record.IsFirstData, record.IsEncrypt) switch
            {
                (true, true) => "first,encrypt",
                (true, false) => "first",
                (false, true) => "encrypt",
                _ => "-",
            };
            output.WriteLine($"{Quote(record.Name)}  {Quote(record.Md5)}  {record.Size}  {flags}");
        }
        return Success;
    }

    private static string Quote(string text)
    {
        // Text with blanks, control characters or quotes is printed as a JSON string, so a name
        // holding a newline stays on one line and the columns can be told apart. Empty text is
        // quoted too, or its column would vanish.
        var plain = text.Length > 0 && !text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c == '"');
        return plain ? text : JsonSerializer.Serialize(text, QuoteOptions);
    }
}
