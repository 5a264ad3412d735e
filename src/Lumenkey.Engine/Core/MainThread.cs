namespace Lumenkey.Engine;

/// <summary>
/// Brings work back to the engine's main thread: continuations of `await` (once the game has made
/// this the thread's synchronization context) and callbacks posted from elsewhere run in the next
/// frame, right after the routines. Nothing here starts a thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object _gate = new();
    private List<(SendOrPostCallback cb, object? state)> _queue = new();
    private List<(SendOrPostCallback cb, object? state)> _spare = new();
    private volatile int _ownerThread = Environment.CurrentManagedThreadId;

    /// <summary>The thread that steps the engine is the main thread.</summary>
    internal void BindToCurrentThread() => _ownerThread = Environment.CurrentManagedThreadId;

    public int Pending { get { lock (_gate) return _queue.Count; } }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate) _queue.Add((d, state));
    }

    /// <summary>On the main thread it runs at once; from another thread it is refused (it could wait forever).</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _ownerThread) { d(state); return; }
        throw new InvalidOperationException("Send from another thread to the engine's main thread is not supported; use Post");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call (work posted meanwhile waits for the next frame).</summary>
    internal void Pump()
    {
        List<(SendOrPostCallback cb, object? state)> batch;
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            batch = _queue;
            _queue = _spare;
            _spare = batch;
        }
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            foreach (var (cb, state) in batch)
            {
                try { cb(state); }
                catch (Exception e) { Log.Exception(e, "main-thread callback"); }
            }
        }
        finally
        {
            batch.Clear();
            SetSynchronizationContext(previous);
        }
    }
}
