using System.Collections.Concurrent;

namespace Kez.Server.Data;

/// <summary>
/// Runs the slow password hashing on a few threads of its own behind a bounded queue, so a flood of
/// logins waits here (or is turned away when the queue is full) instead of taking the threads that
/// serve every other request.
/// </summary>
public sealed class PasswordQueue : IDisposable
{
    readonly BlockingCollection<Action> queue;
    readonly Thread[] workers;

    public PasswordQueue(int workers, int capacity)
    {
        queue = new BlockingCollection<Action>(new ConcurrentQueue<Action>(), Math.Max(1, capacity));
        this.workers = new Thread[Math.Max(1, workers)];
        for (var i = 0; i < this.workers.Length; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = "password-hashing", Priority = ThreadPriority.BelowNormal };
            this.workers[i].Start();
        }
    }

    /// <summary>Queues the work; null when the queue is full (the caller refuses the request).</summary>
    public Task<T>? TryRun<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        }
        try
        {
            return queue.TryAdd(Run) ? done.Task : null;
        }
        catch (InvalidOperationException)
        {
            return null; // shutting down
        }
    }

    void Work()
    {
        try
        {
            foreach (var item in queue.GetConsumingEnumerable()) item();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        foreach (var w in workers) w.Join(TimeSpan.FromSeconds(5));
        queue.Dispose();
    }
}
