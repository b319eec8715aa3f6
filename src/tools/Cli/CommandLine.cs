namespace Corvel.Tools.Cli;

/// <summary>A command's arguments split into positionals and "--name value" options, in the order given.</summary>
internal sealed class CommandLine
{
    private CommandLine(List<string> positionals, List<(string Name, string Value)> options)
    {
        Positionals = positionals;
        Options = options;
    }

    public List<string> Positionals { get; }

    public List<(string Name, string Value)> Options { get; }

    /// <summary>Splits the arguments; every option takes a value, either as "--name=value" or as the next argument.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, IReadOnlySet<string> known)
    {
        var positionals = new List<string>();
        var options = new List<(string, string)>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--")
            {
                positionals.AddRange(args.Skip(i + 1));
                break;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                positionals.Add(arg);
                continue;
            }
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? arg : arg[..equals];
            if (!known.Contains(name))
            {
                throw new UsageException($"unknown option \"{name}\"");
            }
            string value;
            if (equals >= 0)
            {
                value = arg[(equals + 1)..];
            }
            else if (i + 1 < args.Count)
            {
                value = args[++i];
            }
            else
            {
                throw new UsageException($"option \"{name}\" needs a value");
            }
            options.Add((name, value));
        }
        return new CommandLine(positionals, options);
    }

    /// <summary>The value of an option given at most once, or null when it is absent.</summary>
    public string? Single(string name)
    {
        string? found = null;
        foreach (var (option, value) in Options)
        {
            if (option != name)
            {
                continue;
            }
            if (found is not null)
            {
                throw new UsageException($"option \"{name}\" is given twice");
            }
            found = value;
        }
        return found;
    }
}
