namespace Corvel.Player.Tests;

/// <summary>The test assembly's entry point, used only when a test starts it as a child launch or a child player host.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args) =>
        args.Length > 0 && args[0] == EndToEnd.HostChild.Mode ? await EndToEnd.HostChild.RunAsync(args) : EndToEnd.LaunchChild.Run(args);
}
