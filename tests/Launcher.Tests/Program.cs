using Corvel.Launcher.Tests.Download;

namespace Corvel.Launcher.Tests;

/// <summary>Entry point used only when a test starts this assembly as a child process.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == DownloadChild.Mode)
        {
            return DownloadChild.Run(args);
        }

        Console.Error.WriteLine("This assembly holds tests; run it through the test runner.");
        return 2;
    }
}
