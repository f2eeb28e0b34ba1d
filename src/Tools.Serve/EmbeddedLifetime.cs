using Microsoft.Extensions.Hosting;

namespace Orvanta.Tools.Serve;

/// <summary>
/// Leaves Ctrl+C and termination signals to whoever embeds the server: the command line
/// stops it through its cancellation token, a launcher through <see cref="ContentServer.StopAsync"/>.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
