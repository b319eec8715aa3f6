namespace Corvel.Common.Tests.Support;

/// <summary>A child process that rewrites one file with two texts in turn until it is killed.</summary>
internal static class TextFileWriterChild
{
    public const string Command = "rewrite-forever";

    public static int Run(string path, string firstTextFile, string secondTextFile)
    {
        var texts = new[] { File.ReadAllText(firstTextFile), File.ReadAllText(secondTextFile) };

        // Bounded so that an orphaned child ends on its own.
        for (var i = 0; i < 100_000; i++)
        {
            IOUtil.CreateTextFile(path, texts[i % 2]);
            Console.Out.WriteLine("wrote " + i);
            Console.Out.Flush();
        }

        return 0;
    }
}
