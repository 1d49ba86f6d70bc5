using System.Collections.Concurrent;
using Pileup.Engine.Storage;

namespace Pileup.Engine.Scenes;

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

    /// <summary>
    /// Answers posted while a frame runs wait for the next frame's drain, so the frame an answer is handled in
    /// depends only on the frame it arrived before, not on when in that frame it came. Off by default (answers
    /// are handled as early as they can be); a test that waits for the backend between frames turns it on to
    /// play a seeded run the same way every time.
    /// </summary>
    public bool FrameAligned { get; set; }

    private int _atFrameStart;

    /// <summary>Notes what is queued as a frame begins (the host calls it).</summary>
    internal void BeginFrame() => _atFrameStart = _queue.Count;

    /// <summary>The frame's drain: everything queued so far, or with <see cref="FrameAligned"/> what was queued when the frame began.</summary>
    internal void DrainFrame() => Drain(FrameAligned ? _atFrameStart : int.MaxValue);

    /// <summary>Runs everything queued so far. Actions queued while draining wait for the next frame.</summary>
    public void Drain() => Drain(int.MaxValue);

    private void Drain(int most)
    {
        int count = Math.Min(most, _queue.Count);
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
