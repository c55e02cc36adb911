using System.Collections;

namespace Kez.Engine;

/// <summary>Something a waiting task can wait on that finishes elsewhere (a request, a scene load).</summary>
public interface IBackgroundWait
{
    bool IsDone { get; }

    /// <summary>Called when the waiting task ends before the operation finished.</summary>
    void Cancel();
}

/// <summary>The things a waiting task may yield, besides null (one frame) and a nested IEnumerator.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static readonly object EndOfFrame = new EndOfFrameMarker();
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitUntil While(Func<bool> condition) => new(() => !condition());

    internal sealed class EndOfFrameMarker { }
}

public sealed class WaitSeconds
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) => Seconds = seconds;
}

public sealed class WaitUntil
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>A background wait backed by a task that a stepped test can block on.</summary>
internal interface IBackgroundTask
{
    Task Task { get; }
}

/// <summary>A background task whose result is read on the main thread once a waiting task resumes.</summary>
public sealed class BackgroundOperation<T> : IBackgroundWait, IBackgroundTask
{
    readonly CancellationTokenSource cancel = new();
    readonly Task<T> task;

    public BackgroundOperation(Func<CancellationToken, Task<T>> start)
    {
        task = start(cancel.Token);
    }

    Task IBackgroundTask.Task => task;

    public bool IsDone => task.IsCompleted;
    public bool Succeeded => task.IsCompletedSuccessfully;
    public bool IsCancelled => task.IsCanceled;
    public Exception? Error => task.Exception?.GetBaseException();
    public T Result => task.Result;
    public CancellationToken Token => cancel.Token;

    public void Cancel()
    {
        if (!task.IsCompleted) cancel.Cancel();
    }
}

/// <summary>A running waiting task (coroutine) owned by a component.</summary>
public sealed class WaitingTask
{
    readonly Stack<IEnumerator> stack = new();
    internal object? Current;
    internal double ResumeAt;
    internal readonly WaitingTaskScheduler Scheduler;

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    // Whether the scheduler's list holds it: a finished task leaves the list at the end of the pass it ended in.
    internal bool Listed;

    internal WaitingTask(WaitingTaskScheduler scheduler, Component owner, IEnumerator routine)
    {
        Scheduler = scheduler;
        Owner = owner;
        stack.Push(routine);
    }

    /// <summary>Runs another routine as this finished task (see <see cref="Component.StartTask(IEnumerator, WaitingTask?)"/>).</summary>
    internal void Again(IEnumerator routine)
    {
        IsDone = false;
        Current = null;
        ResumeAt = 0;
        stack.Push(routine);
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        if (Current is IBackgroundWait bg && !bg.IsDone) bg.Cancel();
        Current = null;
        stack.Clear();
    }

    internal bool WaitsForEndOfFrame => Current is Wait.EndOfFrameMarker;

    internal bool Ready(double now)
    {
        switch (Current)
        {
            case null: return true;
            case WaitSeconds: return now >= ResumeAt - 1e-9;
            case WaitUntil u: return u.Condition();
            case WaitingTask t: return t.IsDone;
            case IBackgroundWait b: return b.IsDone;
            case Wait.EndOfFrameMarker: return false;
            default: return true;
        }
    }

    /// <summary>Runs until the next wait or the end. Nested routines run at once.</summary>
    internal void Step(double now)
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Owner.Runtime.Log.Error($"{Owner.SceneObject.Path}: a waiting task of {Owner.GetType().Name} failed.", e);
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0) { IsDone = true; Current = null; return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { stack.Push(nested); continue; }
            Current = y;
            if (y is WaitSeconds ws) ResumeAt = now + ws.Seconds;
            return;
        }
    }
}

/// <summary>Resumes waiting tasks between frames, on the main thread.</summary>
public sealed class WaitingTaskScheduler
{
    readonly EngineRuntime runtime;
    readonly List<WaitingTask> tasks = new();

    internal WaitingTaskScheduler(EngineRuntime runtime) => this.runtime = runtime;

    public int Count => tasks.Count;

    internal WaitingTask Start(Component owner, IEnumerator routine, WaitingTask? finished)
    {
        WaitingTask t;
        if (finished is not null)
        {
            t = finished;
            t.Again(routine);
        }
        else t = new WaitingTask(this, owner, routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            runtime.Log.Warning($"{owner.SceneObject.Path}: a task was started on an inactive or destroyed {owner.GetType().Name}; it does not run.");
            t.Stop();
            return t;
        }
        if (!t.Listed)
        {
            tasks.Add(t);
            t.Listed = true;
        }
        t.Step(runtime.Clock.Time);
        return t;
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < tasks.Count; i++)
            if (tasks[i].Owner == owner) tasks[i].Stop();
    }

    internal void ResumeFrame()
    {
        var now = runtime.Clock.Time;
        var n = tasks.Count;
        for (var i = 0; i < n; i++)
        {
            var t = tasks[i];
            if (t.IsDone || t.WaitsForEndOfFrame) continue;
            bool ready;
            try { ready = t.Ready(now); }
            catch (Exception e)
            {
                runtime.Log.Error($"{t.Owner.SceneObject.Path}: a wait condition of {t.Owner.GetType().Name} failed.", e);
                t.Stop();
                continue;
            }
            if (ready) t.Step(now);
        }
        Compact();
    }

    internal void ResumeEndOfFrame()
    {
        var now = runtime.Clock.Time;
        var n = tasks.Count;
        for (var i = 0; i < n; i++)
        {
            var t = tasks[i];
            if (!t.IsDone && t.WaitsForEndOfFrame) t.Step(now);
        }
        Compact();
    }

    void Compact() => tasks.RemoveAll(static t =>
    {
        if (!t.IsDone) return false;
        t.Listed = false;
        return true;
    });

    /// <summary>
    /// Blocks until the background operations that waiting tasks wait on have finished (or the limit passed).
    /// For stepped tests: many frames on a manual clock take almost no wall time, so a parse on the thread
    /// pool would otherwise outlast any frame budget.
    /// </summary>
    public bool WaitForBackground(TimeSpan limit)
    {
        List<Task>? pending = null;
        for (var i = 0; i < tasks.Count; i++)
            if (!tasks[i].IsDone && tasks[i].Current is IBackgroundTask b && !b.Task.IsCompleted) (pending ??= new()).Add(b.Task);
        if (pending is null) return true;
        try { return Task.WaitAll(pending.ToArray(), limit); }
        catch (AggregateException) { return true; }
    }
}
