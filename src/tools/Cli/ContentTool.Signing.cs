/*
 * Creates the publisher's key pair for keygen and picks the signing option out of pack's
 * arguments. RunKeygen leaves the checks on both paths and the writing to
 * PublisherKeyFiles.Create. TakeSignOption only records the key's path; RunPack calls it for each
 * argument it reaches and opens the key file after the whole command line has been accepted.
 */
using Corvel.Tools.Bundles;

namespace Corvel.Tools.Cli;

/// <summary>The publisher's key: making a key pair, and the option that has pack sign with it.</summary>
public static partial class ContentTool
{
    private const string SignOption = "--sign";

    private static int RunKeygen(List<string> args, TextWriter output)
    {
        var line = CommandLine.Parse(args, NoOptionNames);
        if (line.Positionals.Count != 2)
        {
            throw new UsageException("keygen takes the private key file and the public key file");
        }
        // Order decides the roles: the private key's path comes first.
        var (privatePath, publicPath) = (line.Positionals[0], line.Positionals[1]);
        PublisherKeyFiles.Create(privatePath, publicPath);
        output.WriteLine($"{privatePath}: private key (keep it secret, out of version control)");
        output.WriteLine($"{publicPath}: public key (name it as \"publisherKey\" in the client's build settings)");
        return Success;
    }

    /// <summary>Takes "--sign KEY" or "--sign=KEY" at <paramref name="i"/>; false for any other argument.</summary>
    private static bool TakeSignOption(List<string> args, ref int i, ref string? keyPath)
    {
        string value;
        if (args[i] == SignOption)
        {
            if (i + 1 == args.Count)
            {
                throw new UsageException($"option \"{SignOption}\" needs a value");
            }
            // Moving the caller's index past the value keeps RunPack from reading the key path as
            // a bundle path or an entry.
            value = args[++i];
        }
        else if (args[i].StartsWith(SignOption + "=", StringComparison.Ordinal))
        {
            value = args[i][(SignOption.Length + 1)..];
        }
        else
        {
            return false;
        }
        // Null means no key has been named yet, so a second option is refused even when it repeats
        // the same path.
        if (keyPath is not null)
        {
            throw new UsageException($"option \"{SignOption}\" is given twice");
        }
        keyPath = value;
        return true;
    }
}
