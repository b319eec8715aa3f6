using Corvel.Tools.Building;

namespace Corvel.Tools.Cli;

/// <summary>The command-line tool: build, pack, show and keygen, with exit code 0 for success, 1 for bad input, 2 for bad usage.</summary>
public static partial class ContentTool
{
    /// <summary>Exit code of a finished command.</summary>
    public const int Success = 0;

    /// <summary>Exit code for bad input (missing files, bad names, unreadable tables).</summary>
    public const int Failure = 1;

    /// <summary>Exit code for a command line that cannot be used.</summary>
    public const int UsageError = 2;

    /// <summary>Runs one command; messages go to <paramref name="output"/>, errors to <paramref name="error"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Count == 0)
        {
            error.WriteLine(HelpText.Usage);
            return UsageError;
        }
        var command = args[0];
        var rest = args.Skip(1).ToList();
        if (command is "help" or "--help" or "-h" || rest.Contains("--help") || rest.Contains("-h"))
        {
            output.WriteLine(HelpText.Usage);
            return Success;
        }
        try
        {
            return command switch
            {
                "build" => RunBuild(rest, output, error),
                "pack" => RunPack(rest, output),
                "show" => RunShow(rest, output),
                "keygen" => RunKeygen(rest, output),
                _ => throw new UsageException($"unknown command \"{command}\""),
            };
        }
        catch (UsageException e)
        {
            error.WriteLine($"error: {e.Message}");
            error.WriteLine("Run with --help for the usage.");
            return UsageError;
        }
        catch (ContentToolException e)
        {
            error.WriteLine($"error: {e.Message}");
            return Failure;
        }
    }
}
