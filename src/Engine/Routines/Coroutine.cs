using System.Collections;

namespace Engine;

/// <summary>
/// Handle of a running routine. A routine is a stack of iterators: yielding an iterator (or a
/// custom yield instruction) pushes it and steps it at once; it is then stepped once per frame until it ends.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum Wait { None, NextFrame, GameTime, RealTime, EndOfFrame, FixedStep, Routine }

    internal readonly Behaviour host;
    readonly Stack<IEnumerator> _stack = new();
    internal Wait wait;
    internal double waitUntil;
    internal Coroutine? waitFor;
    internal int resumeFrame;

    internal Coroutine(Behaviour host, IEnumerator root)
    {
        this.host = host;
        _stack.Push(root);
    }

    public bool IsDone { get; private set; }

    internal bool IsRunning(IEnumerator e) => !IsDone && _stack.Contains(e);

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
    }

    /// <summary>Stops with no further step; iterators are disposed so their finally blocks run.</summary>
    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        host.routines.Remove(this);
        DisposeStack();
    }

    void DisposeStack()
    {
        while (_stack.Count > 0)
        {
            var e = _stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>Runs the routine until it waits or ends.</summary>
    internal void Step()
    {
        wait = Wait.None;
        waitFor = null;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                try { (top as IDisposable)?.Dispose(); }
                catch (Exception ex) { Debug.LogException(ex); }
                continue;
            }
            if (Interpret(top.Current)) return;
        }
        if (!IsDone)
        {
            IsDone = true;
            host.routines.Remove(this);
        }
    }

    /// <summary>Sets the wait for a yielded value; false when the value was pushed and must be stepped now.</summary>
    bool Interpret(object? yielded)
    {
        resumeFrame = Time.frameCount;
        switch (yielded)
        {
            case null:
                wait = Wait.NextFrame;
                return true;
            case WaitForSeconds w:
                wait = Wait.GameTime;
                waitUntil = Time.timeAsDouble + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                wait = Wait.RealTime;
                waitUntil = Time.realtimeSinceStartupAsDouble + w.Seconds;
                return true;
            case WaitForEndOfFrame:
                wait = Wait.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                wait = Wait.FixedStep;
                return true;
            case Coroutine other:
                wait = Wait.Routine;
                waitFor = other;
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            default:
                wait = Wait.NextFrame;
                return true;
        }
    }
}

/// <summary>Runs routines at their points of the frame, in the order they were started.</summary>
internal static class Scheduler
{
    static readonly List<Coroutine> s_routines = [];

    public static void Reset() => s_routines.Clear();

    public static void Start(Coroutine c)
    {
        s_routines.Add(c);
        c.Step();
    }

    /// <summary>Resumes routines waiting on the given point; those started during this pass have already run.</summary>
    static void Resume(Func<Coroutine, bool> ready)
    {
        int count = s_routines.Count;
        for (int i = 0; i < count && i < s_routines.Count; i++)
        {
            var c = s_routines[i];
            if (c.IsDone || !ready(c)) continue;
            c.Step();
        }
        s_routines.RemoveAll(c => c.IsDone);
    }

    public static void ResumeAfterFixedStep() => Resume(c => c.wait == Coroutine.Wait.FixedStep);

    public static void ResumeFrame()
    {
        int frame = Time.frameCount;
        Resume(c => c.wait switch
        {
            Coroutine.Wait.NextFrame => c.resumeFrame < frame,
            Coroutine.Wait.GameTime => Time.timeAsDouble >= c.waitUntil,
            Coroutine.Wait.RealTime => Time.realtimeSinceStartupAsDouble >= c.waitUntil,
            Coroutine.Wait.Routine => c.waitFor is null || c.waitFor.IsDone,
            Coroutine.Wait.None => c.resumeFrame < frame,
            _ => false,
        });
    }

    public static void ResumeEndOfFrame() => Resume(c => c.wait == Coroutine.Wait.EndOfFrame);
}
