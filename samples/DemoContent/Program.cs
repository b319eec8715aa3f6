/*
 * Reads three option-value pairs, hands them to DemoBuild.Run and turns the outcome into an exit
 * code: 0 on return, 1 for the listed exception kinds, 2 for a bad command line.
 */
using DemoContent;

// usage: DemoContent --settings build.json --game <demo game build folder> --out <folder>
var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 0; i + 1 < args.Length; i += 2)
{
    options[args[i]] = args[i + 1];
}

// Six arguments are exactly three pairs, so finding all three names leaves no room for an unknown
// or repeated option.
if (args.Length != 6 || !options.TryGetValue("--settings", out var settings) || !options.TryGetValue("--game", out var game) || !options.TryGetValue("--out", out var output))
{
    Console.Error.WriteLine("usage: DemoContent --settings build.json --game <demo game build folder> --out <folder>");
    return 2;
}

try
{
    DemoBuild.Run(HotfixNames.Load(settings), game, output);
    return 0;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Corvel.Tools.Building.ContentToolException or InvalidDataException)
{
    Console.Error.WriteLine("DemoContent: " + ex.Message);
    return 1;
}
