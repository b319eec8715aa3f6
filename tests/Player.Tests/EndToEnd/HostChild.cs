using System.Globalization;
using System.Text.Json;
using CorvelMain;

namespace Corvel.Player.Tests.EndToEnd;

/// <summary>Entry point when the test assembly runs the player's own host as a child process, on a disk whose table writes are slow.</summary>
/// <remarks>Each table write is announced on standard error with the names it lists, then held for the delay given.</remarks>
public static class HostChild
{
    public const string Mode = "host-child";

    /// <summary>The announcement of a table write, followed by the names it lists, separated by commas.</summary>
    public const string TablePrefix = "[table] ";

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length < 3 || args[0] != Mode || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var delay))
        {
            Console.Error.WriteLine($"usage: {Mode} DELAY_MS <player options>");
            return 2;
        }

        VersionTableWriter.Observer = (kind, text) =>
        {
            if (kind != "table")
            {
                return;
            }

            using (var table = JsonDocument.Parse(text))
            {
                Console.Error.WriteLine(TablePrefix + string.Join(',', table.RootElement.EnumerateObject().Select(p => p.Name)));
            }

            Thread.Sleep(delay);
        };
        return await PlayerHost.RunAsync(PlayerOptionsParser.Parse(args[2..]));
    }
}
