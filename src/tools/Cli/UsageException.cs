namespace Corvel.Tools.Cli;

/// <summary>A command line that does not say what to do; the tool prints the usage and exits with 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
