/*
 * Turns the arguments into options and hands them to PlayerHost, whose result becomes the exit
 * code; unusable arguments exit with 2.
 */
using Corvel.Player;

PlayerOptions options;
try
{
    options = PlayerOptionsParser.Parse(args);
}
catch (PlayerOptionsException ex)
{
    Console.Error.WriteLine("Corvel.Player: " + ex.Message);
    Console.Error.WriteLine(PlayerOptionsParser.Usage);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(PlayerOptionsParser.Usage);
    return 0;
}

return await PlayerHost.RunAsync(options);
