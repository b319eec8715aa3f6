using Microsoft.Extensions.Hosting;

namespace Corvel.Server;

/// <summary>A host lifetime that leaves process signals to the program that embeds the server.</summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
