using System.Collections.Concurrent;

namespace Pileup.Engine;

/// <summary>
/// Carries answers from other threads (backend, ads, analytics, web requests) to the main thread.
/// Drained once per frame by the engine loop, after late ticks.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly DebugLog _log;

    public MainThreadQueue(DebugLog log) => _log = log;

    /// <summary>A queue that logs failed callbacks to a log of its own (for code that runs without a host).</summary>
    public MainThreadQueue()
        : this(new DebugLog())
    {
    }

    /// <summary>Queues an action to run on the main thread at the next drain. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    private int _awaited;

    /// <summary>Answers that work on other threads (web requests) will still post here.</summary>
    public int Awaited => Volatile.Read(ref _awaited);

    /// <summary>Notes that work on another thread will post an answer (counted in <see cref="Awaited"/>).</summary>
    public void Expect() => Interlocked.Increment(ref _awaited);

    /// <summary>Posts the answer of work announced with <see cref="Expect"/>.</summary>
    public void PostAnswer(Action action)
    {
        Post(action);
        Interlocked.Decrement(ref _awaited);
    }

    /// <summary>Runs everything queued so far. Actions queued while draining wait for the next frame.</summary>
    public void Drain()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                _log.Error("main-thread callback failed: " + ex);
            }
        }
    }
}
