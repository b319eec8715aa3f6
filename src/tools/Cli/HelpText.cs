/*
 * Holds the help text that ContentTool.Run prints. With no arguments it goes to the error writer
 * with exit code 2; for "help", or "--help" or "-h" anywhere among the arguments, it goes to the
 * output writer with exit code 0. The help test comes before the command is dispatched, so "build
 * --help" never starts a build. A UsageException prints only its message and a hint to run --help,
 * not this text.
 */
namespace Corvel.Tools.Cli;

/// <summary>The tool's help text.</summary>
internal static class HelpText
{
    /// <summary>
    /// A constant with nothing filled in from the code, so a change to an option, default or exit
    /// code must be repeated here by hand. For example, the default layout comes from the null case
    /// in RunBuild, and the default output folder from its "." fallback. In this raw string the
    /// indentation of the closing quotes is cut from every line: text at that depth prints at
    /// column 0, and a line indented less does not compile. The text ends without a newline, which
    /// WriteLine adds.
    /// </summary>
    public const string Usage = """
        Usage: Corvel.Tools <command> [arguments]

        Commands:
          build <folder> --version V [--first MANIFEST] [--layout server|packaged] [--out DIR]
              Writes a version table of every file under <folder> and lays the files out with it:
                server    <DIR>/<V>/Android/<files> and VersionFile.bytes, as the content server serves them
                packaged  <DIR>/AssetBundles/<files> and VersionFile.bytes, as the package area holds them
              Each record: the relative path with "/", the upper-case MD5 and the size, in ordinal
              order of the paths. "VersionFile.bytes" at the top of <folder> is not a record.
              In the server layout V becomes a folder of the content URL as it stands, so it may hold
              only letters a-z and A-Z, digits, "-", ".", "_" and "~".
              --layout defaults to server, --out to the current folder. The target folder must not
              exist yet, unless it is <folder> itself: then only its VersionFile.bytes is rewritten.
              MANIFEST lists the first package: one glob pattern per line over the relative paths,
              "*" and "?" within one folder, "**" across folders ("**/" also matches no folder);
              blank lines and lines starting with "#" are skipped. A manifest kept inside <folder>
              is content like any other file.
          pack <out.assetbundle> NAME=FILE ... [--template NAME=FILE.json ...] [--sign PRIVATE.pem]
              Writes a bundle: a zip archive with one entry per asset, named NAME, in the order given.
              NAME=FILE adds FILE's bytes; --template adds FILE's JSON text (checked to be JSON).
              The same input gives the same bytes, unless signed.
              --sign adds the asset "publisher.signature": a manifest of every asset in the bundle
              (the tag "corvel-bundle-signature/2", then each name, length and SHA-256 in the order
              given, templates included) followed by its ECDSA P-256 / SHA-256 signature. A client
              whose build settings name the public key ("publisherKey") loads the hot-update bundle
              only when the signature matches and covers every asset it holds: the eight metadata
              images (MODULE.dll.bytes), the code module ("codeModuleAsset"), the entry-object
              template ("entryObjectAsset") and every text the template refers to. A renamed,
              changed, added or missing asset, or another key, is refused. Signatures are
              randomised: each run gives other bytes that verify. The output may be neither the
              key nor one of the inputs (links included).
          keygen <private.pem> <public.pem>
              Makes the publisher's key pair: an unencrypted PKCS#8 private key readable by its
              owner only, and the public key. Keep the private key secret and out of version
              control; ship the public key with the client and name it as "publisherKey" in its
              build settings. Existing files are never replaced.
          show <VersionFile.bytes>
              Prints the table's version and each record: name, MD5, size and flags.
          help
              Prints this text (also --help or -h).

        Names are relative paths with "/" between folders; absolute names, "." or ".." segments,
        empty segments and backslashes are refused. On bad input the tool writes nothing, prints
        the reason and exits with 1; a command line it cannot use gives exit code 2.
        """;
}
