using System.Collections;

namespace BeatDeck.Engine;

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Component? owner;
    internal object? waiting;
    internal double resumeAt;
    internal bool stopped;
    internal bool done;
    // Frame the routine was started in: it first resumes on a later frame.
    internal int startedFrame = -1;

    public bool IsDone => done || stopped;
}

/// <summary>Something a routine can wait for.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of this frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume after this many frames (1 is the same as yielding null).</summary>
public sealed class WaitForFrames(int frames) : YieldInstruction
{
    public int Frames { get; } = frames;
}

/// <summary>An operation that finishes later on the main thread; routines can wait on it.</summary>
public class AsyncOperation : YieldInstruction
{
    private readonly List<Action<AsyncOperation>> _completed = new();

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Raised once, on the main thread, when the operation finishes.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed.Add(value); }
        remove => _completed.Remove(value);
    }

    /// <summary>Marks the operation finished and raises <see cref="Completed"/>. Main thread only.</summary>
    protected internal void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        foreach (var a in _completed.ToArray()) a(this);
        _completed.Clear();
    }

    /// <summary>Called by the runtime once a frame until done; operations that advance in steps override it.</summary>
    protected internal virtual void Step() { }

    /// <summary>Blocks until work the operation runs off the main thread has finished (virtual time only).</summary>
    protected internal virtual void AwaitWork() { }
}

/// <summary>Runs routines on the main thread.</summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _added = new();
    private readonly List<Coroutine> _endOfFrame = new();
    private readonly Func<double> _time;
    private readonly Func<int>? _frame;

    internal CoroutineRunner(Func<double> time, Func<int>? frame = null)
    {
        _time = time;
        _frame = frame;
    }

    public int Count => _running.Count + _added.Count;

    public Coroutine Start(Component? owner, IEnumerator routine)
    {
        var co = new Coroutine { owner = owner, startedFrame = _frame?.Invoke() ?? -1 };
        co.stack.Push(routine);
        // A routine runs to its first yield at once, like a game engine's StartCoroutine.
        Advance(co);
        if (!co.done && !co.stopped) _added.Add(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co != null) co.stopped = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var c in _running) if (c.owner == owner) c.stopped = true;
        foreach (var c in _added) if (c.owner == owner) c.stopped = true;
    }

    /// <summary>Resumes every routine whose wait is over (after Update).</summary>
    internal void Tick()
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        int n = _running.Count;
        int frame = _frame?.Invoke() ?? -2;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.stopped || co.done) continue;
            if (co.waiting is WaitForEndOfFrame) continue;
            if (co.startedFrame == frame) continue;
            if (IsReady(co)) Advance(co);
        }
        _running.RemoveAll(static c => c.done || c.stopped);
    }

    /// <summary>Resumes the routines waiting for the end of the frame (after drawing).</summary>
    internal void EndOfFrame()
    {
        _endOfFrame.Clear();
        foreach (var co in _running)
        {
            if (!co.stopped && !co.done && co.waiting is WaitForEndOfFrame) _endOfFrame.Add(co);
        }
        foreach (var co in _added)
        {
            if (!co.stopped && !co.done && co.waiting is WaitForEndOfFrame) _endOfFrame.Add(co);
        }
        foreach (var co in _endOfFrame)
        {
            co.waiting = null;
            Advance(co);
        }
        _running.RemoveAll(static c => c.done || c.stopped);
    }

    private bool IsReady(Coroutine co)
    {
        switch (co.waiting)
        {
            case null:
                return true;
            case WaitForSeconds:
                return _time() >= co.resumeAt;
            case WaitForFrames:
                return --co.resumeAt <= 0;
            case WaitUntil wu:
                return wu.Condition();
            case AsyncOperation op:
                return op.IsDone;
            case Coroutine inner:
                return inner.IsDone;
            default:
                return true;
        }
    }

    private void Advance(Coroutine co)
    {
        if (co.owner != null && (co.owner.destroyed || co.owner.SceneObject.IsDestroyed))
        {
            co.stopped = true;
            return;
        }
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Write($"Exception in routine: {ex}");
                co.done = true;
                return;
            }
            if (co.stopped) return;
            if (!moved)
            {
                co.stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case WaitForSeconds ws:
                    co.waiting = ws;
                    co.resumeAt = _time() + ws.Seconds;
                    return;
                case WaitForFrames wf:
                    co.waiting = wf;
                    co.resumeAt = wf.Frames;
                    return;
                default:
                    co.waiting = y;
                    return;
            }
        }
        co.done = true;
    }
}
