using System.Collections.Concurrent;

namespace Tarvex.Engine;

/// <summary>
/// The one way for work on other threads to reach components: post a callback here and it runs on the main thread
/// at the start of the next frame. It is also the main thread's synchronization context, so an `await` inside
/// a component resumes on the main thread.
/// </summary>
public sealed class MainThreadQueue : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _pending = new();

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame. Callable from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue((static s => ((Action)s!)(), action));
    }

    public override void Post(SendOrPostCallback d, object? state) => _pending.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("the main thread never blocks on other threads; use Post");

    public override SynchronizationContext CreateCopy() => this;

    public int PendingCount => _pending.Count;

    internal void RunPending(Scene scene)
    {
        // Only what was queued before this pass runs now; work posted by these callbacks waits a frame,
        // so a callback that re-posts itself cannot stall the frame.
        int count = _pending.Count;
        for (int i = 0; i < count && _pending.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e) when (scene.CatchErrors)
            {
                Log.Error("main-thread callback failed: " + e);
            }
        }
    }
}
