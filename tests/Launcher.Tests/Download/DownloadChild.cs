/*
 * Downloads one batch in a process of its own, so that the parent test can kill it at a chosen
 * moment. It points the launcher at the given folder and content, reads the server table and any
 * writable table, and queues the names whose local digest is absent or different. It then pumps
 * the loop and the DownloadManager until the batch completes. The parent follows it through
 * standard output, where a ready line comes first and a done line last, and through the exit code.
 */
using System.Diagnostics;
using Corvel.Engine.Hosting;
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;
using CorvelMain;
using Newtonsoft.Json;

namespace Corvel.Launcher.Tests.Download;

/// <summary>The child process of the crash test: fetches every file of a server table that the writable table lacks.</summary>
/// <remarks>Arguments: writable folder, content base URL, content version, server table as a JSON file.</remarks>
internal static class DownloadChild
{
    public const string Mode = "download-child";
    public const string ReadyLine = "ready";
    public const string DoneLine = "done";

    public static int Run(string[] args)
    {
        // args[0] is the mode word that the parent passes, so the four arguments of the usage line
        // make five.
        if (args.Length != 5)
        {
            Console.Error.WriteLine($"usage: {Mode} <writable folder> <content url> <version> <table json>");
            return 2;
        }

        LauncherState.UseWritableFolder(args[1]);
        LauncherState.ResetSettings();
        LauncherState.UseContent(args[2], args[3]);
        VersionCDNModel.Instance.VersionDic = ReadTable(File.ReadAllText(args[4]))
            ?? throw new InvalidDataException("The server table is empty.");
        // Messages other than plain log lines go to standard error, which the parent collects and
        // shows when an assertion fails.
        Log.MessageReceived += (message, _, type) =>
        {
            if (type != LogType.Log)
            {
                Console.Error.WriteLine(message);
            }
        };

        using var loop = EngineLoop.StartHeadless();
        if (File.Exists(MainConstDefine.LocalVersionFilePath))
        {
            // A table that does not read back whole fails the child, and with it the test.
            VersionLocalModel.Instance.VersionDic = ReadTable(File.ReadAllText(MainConstDefine.LocalVersionFilePath))
                ?? throw new InvalidDataException("The writable table is not a table.");
        }

        var missing = new LinkedList<string>();
        foreach (var (name, record) in VersionCDNModel.Instance.VersionDic)
        {
            var local = VersionLocalModel.Instance.GetVersionFileEntity(name);
            if (local == null || !string.Equals(local.MD5, record.MD5, StringComparison.OrdinalIgnoreCase))
            {
                missing.AddLast(name);
            }
        }

        var manager = new DownloadManager();
        var done = false;
        // With nothing missing, the empty batch completes inside this call, and the loop below
        // does not run.
        manager.BeginDownloadMulit(missing, null, () => done = true);
        // Printed only once the batch has begun, because the parent counts its kill delay from
        // this line.
        Console.WriteLine(ReadyLine + " " + missing.Count);
        var clock = Stopwatch.StartNew();
        // The limit turns a batch that cannot finish into exit code 1 instead of an endless wait.
        while (!done && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            loop.RunFrame();
            manager.OnUpdate();
        }

        Preferences.Save();
        Console.WriteLine(done ? DoneLine : "timed out");
        return done ? 0 : 1;
    }

    public static OrderedDictionary<string, VersionFileEntity>? ReadTable(string json) =>
        JsonConvert.DeserializeObject<OrderedDictionary<string, VersionFileEntity>>(json);
}
