/*
 * Starts node processes and keeps them in one locked list until teardown, which disposal and
 * Ctrl+C share. Teardown takes the nodes out of the list before stopping them, so two overlapping
 * calls never handle the same node twice.
 */
using BellowDash.Soak;

namespace BellowDash.Backend.Bench.ScaleOut;

/// <summary>
/// The backend node processes of one measurement, each with a data folder of its own. Disposing the set, or Ctrl+C,
/// stops them and deletes their folders.
/// </summary>
internal sealed class NodeSet : IAsyncDisposable
{
    private readonly List<BackendProcess> nodes = [];

    public NodeSet() => Console.CancelKeyPress += OnCancel;

    public async Task<BackendProcess> StartAsync(IEnumerable<string> options, IReadOnlyDictionary<string, string> environment, bool announceAddress = false)
    {
        var data = Path.Combine(Path.GetTempPath(), "bd-bench-node-" + Guid.NewGuid().ToString("N"));
        var node = await BackendProcess.StartAsync(data, options, environment, announceAddress);
        lock (nodes)
            nodes.Add(node);
        return node;
    }

    public async ValueTask DisposeAsync()
    {
        Console.CancelKeyPress -= OnCancel;
        // Copied out because a lock cannot be held across an await; a second call finds the list
        // empty and does nothing.
        List<BackendProcess> stopping;
        lock (nodes)
        {
            stopping = [.. nodes];
            nodes.Clear();
        }
        foreach (var node in stopping)
        {
            await node.DisposeAsync();
            if (Directory.Exists(node.DataDirectory))
                Directory.Delete(node.DataDirectory, true);
        }
    }

#pragma warning disable RS0030 // Ctrl+C must stop the nodes before the process exits
    /// <summary>
    /// Blocks because the runtime ends the process once the handlers return, as e.Cancel stays
    /// false.
    /// </summary>
    private void OnCancel(object? sender, ConsoleCancelEventArgs e) => DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
}
