using System.Collections.Concurrent;

namespace Motorman.Engine;

/// <summary>
/// Work finished on other threads (downloads, bundle decoding) is posted here and run on the
/// main thread at the start of the next frame, so game code never sees a result mid-frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public int Pending => queue.Count;

    /// <summary>Runs what was queued before the call; work posted while draining waits for the next frame.</summary>
    public void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "main-thread hand-back"); }
        }
    }
}
