namespace Corvel.Launcher.Tests.Download;

/// <summary>The child process of the crash test.</summary>
internal static class DownloadChild
{
    public const string Mode = "download-child";

    public static int Run(string[] args) => 2;
}
