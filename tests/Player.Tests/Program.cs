namespace Corvel.Player.Tests;

/// <summary>The test assembly's entry point, used only when a test starts it as a child launch.</summary>
public static class Program
{
    public static int Main(string[] args) => EndToEnd.LaunchChild.Run(args);
}
