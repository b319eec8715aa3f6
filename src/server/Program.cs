/*
 * Runs the content server as a console program: parses the arguments, starts the server, then
 * waits until SIGINT or SIGTERM completes the stop task. Bad arguments and recognised start
 * failures return CommandLine.UsageError; help and a signalled stop return 0.
 */
using System.Runtime.InteropServices;
using Corvel.Server;

if (args.Length == 0)
{
    Console.Error.WriteLine(CommandLine.Usage);
    return CommandLine.UsageError;
}
if (CommandLine.WantsHelp(args))
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
var options = CommandLine.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"error: {error}");
    Console.Error.WriteLine("Run with --help for the usage.");
    return CommandLine.UsageError;
}

var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void OnSignal(PosixSignalContext context)
{
    // Suppresses the default termination, so the server is still disposed; TrySetResult tolerates
    // a repeated signal.
    context.Cancel = true;
    stop.TrySetResult();
}

// Registered before the start, so a signal during it is kept in stop.Task.
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
ContentServer server;
try
{
    server = await ContentServer.StartAsync(options);
}
catch (Exception e) when (CommandLine.IsStartFailure(e))
{
    Console.Error.WriteLine($"error: cannot serve at \"{options.Urls}\": {CommandLine.FirstLine(e.Message)}");
    return CommandLine.UsageError;
}

await using (server)
{
    Console.WriteLine($"serving {server.ContentRoot} at {server.BaseUrl}; version service reports port {server.PortUrl}, edition {server.Edition}");
    await stop.Task;
}
return 0;
