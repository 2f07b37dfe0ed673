using Microsoft.Extensions.Hosting;

namespace HeritageTour.Content.Server;

/// <summary>
/// A host lifetime that leaves the process's signals alone. The default one takes Ctrl+C and SIGTERM
/// for itself and only stops the server, so a process that embeds it (the app) or waits on it
/// (<c>serve</c>) would never hear of them; whoever starts the server decides when it stops.
/// </summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
