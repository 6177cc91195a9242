using Microsoft.Extensions.Hosting;

namespace Quibbix.Phones;

/// <summary>
/// The server lives and ends with the game: it must not take the process's Ctrl+C or termination signal
/// for itself, as a console host would.
/// </summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
