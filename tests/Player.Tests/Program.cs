namespace Corvel.Player.Tests;

/// <summary>The test assembly's entry point, used only when a test starts it as a child launch or a child player host.</summary>
public static class Program
{
    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == EndToEnd.HostChild.Mode ? EndToEnd.HostChild.Run(args) : EndToEnd.LaunchChild.Run(args);
}
