using System.Runtime.InteropServices;
using Corvel.Server;

var options = CommandLine.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void OnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}

using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
await using var server = await ContentServer.StartAsync(options);
Console.WriteLine($"serving {server.ContentRoot} at {server.BaseUrl}; version service reports port {server.PortUrl}, edition {server.Edition}");
await stop.Task;
return 0;
