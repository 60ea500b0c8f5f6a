using Microsoft.Extensions.Hosting;

namespace DevServers;

/// <summary>
/// The web host's lifetime when it is one server among others in a process: it leaves Ctrl+C and SIGTERM to the
/// process, which the default console lifetime would take over and keep the process from ending.
/// </summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
