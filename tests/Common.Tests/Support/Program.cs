namespace Corvel.Common.Tests.Support;

/// <summary>Entry point used only when a test starts this assembly as a child process.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == TextFileWriterChild.Command)
        {
            return TextFileWriterChild.Run(args[1], args[2], args[3]);
        }

        Console.Error.WriteLine("This assembly holds tests; run it through the test runner.");
        return 2;
    }
}
