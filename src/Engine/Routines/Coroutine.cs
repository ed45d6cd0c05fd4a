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
    // The iterator being stepped, and below it the ones that yielded it; most routines never nest.
    IEnumerator? _top;
    Stack<IEnumerator>? _outer;
    internal Wait wait;
    internal double waitUntil;
    internal Coroutine? waitFor;
    // Scheduler bookkeeping: the pass of the last step, the place in a time queue, who waits on this one.
    internal int stepPass;
    internal int heapIndex = -1;
    internal List<Coroutine>? waiters;

    internal Coroutine(Behaviour host, IEnumerator root)
    {
        this.host = host;
        _top = root;
    }

    public bool IsDone { get; private set; }

    internal bool IsRunning(IEnumerator e) =>
        !IsDone && (ReferenceEquals(_top, e) || (_outer is not null && _outer.Contains(e)));

    internal void Finish()
    {
        IsDone = true;
        _top = null;
        _outer?.Clear();
    }

    /// <summary>Stops with no further step; iterators are disposed so their finally blocks run.</summary>
    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        host.routines.Remove(this);
        DisposeStack();
        Scheduler.Ended(this);
        wait = Wait.None;
        waitFor = null;
    }

    void DisposeStack()
    {
        while (Pop() is { } e) DisposeGuarded(e);
    }

    IEnumerator? Pop()
    {
        var e = _top;
        _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
        return e;
    }

    void Push(IEnumerator e)
    {
        if (_top is not null) (_outer ??= new Stack<IEnumerator>()).Push(_top);
        _top = e;
    }

    /// <summary>Runs the routine until it waits or ends, then queues it for what it waits on.</summary>
    internal void Step()
    {
        try
        {
            if (StepToWait()) Scheduler.EnqueueNextFrame(this);
        }
        catch (Exception ex)
        {
            Failed(ex);
        }
    }

    /// <summary>A step threw: the routine is logged and dropped.</summary>
    internal void Failed(Exception ex)
    {
        Debug.LogException(ex);
        Stop();
    }

    /// <summary>
    /// Runs the routine until it waits or ends. True when it waits for the next frame, which the caller
    /// queues (the next-frame pass keeps it where it is); every other wait queues itself. An exception from
    /// the routine's own code escapes to the caller, which calls <see cref="Failed"/>: the next-frame pass
    /// catches outside its loop, so a step that does not throw pays nothing for the guard.
    /// </summary>
    internal bool StepToWait()
    {
        stepPass = Scheduler.Pass;
        waitFor = null;
        if (_top is not { } top) return Ended();
        return AfterMove(top, top.MoveNext());
    }

    /// <summary>The iterator being stepped, for the next-frame pass, which makes the common step itself.</summary>
    internal IEnumerator? Top => _top;

    /// <summary>Goes on from a MoveNext of the top iterator until the routine waits (true: for the next frame) or ends.</summary>
    internal bool AfterMove(IEnumerator top, bool moved)
    {
        while (true)
        {
            if (IsDone) return false; // stopped from inside its own step
            if (moved)
            {
                var yielded = top.Current;
                if (yielded is null)
                {
                    wait = Wait.NextFrame;
                    return true;
                }
                return AfterYield(yielded);
            }
            Pop();
            DisposeGuarded(top);
            if (_top is not { } next) return Ended();
            top = next;
            moved = top.MoveNext();
        }
    }

    /// <summary>Goes on from a value other than null that the top iterator yielded.</summary>
    internal bool AfterYield(object yielded)
    {
        if (IsDone) return false;
        if (!Interpret(yielded))
        {
            var pushed = _top!;
            return AfterMove(pushed, pushed.MoveNext());
        }
        if (wait == Wait.NextFrame) return true;
        Scheduler.Enqueue(this);
        return false;
    }

    internal bool StepOn(int pass, IEnumerator top, bool moved)
    {
        stepPass = pass;
        return AfterMove(top, moved);
    }

    internal bool StepOn(int pass, object yielded)
    {
        stepPass = pass;
        return AfterYield(yielded);
    }

    bool Ended()
    {
        if (!IsDone)
        {
            IsDone = true;
            wait = Wait.None;
            host.routines.Remove(this);
            Scheduler.Ended(this);
        }
        return false;
    }

    static void DisposeGuarded(IEnumerator e)
    {
        try { (e as IDisposable)?.Dispose(); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    /// <summary>Sets the wait for a yielded value; false when the value was pushed and must be stepped now.</summary>
    bool Interpret(object? yielded)
    {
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
                Push(nested);
                return false;
            default:
                wait = Wait.NextFrame;
                return true;
        }
    }
}

/// <summary>
/// Keeps each waiting routine in the queue of what it waits for, so a pass touches only the routines that
/// are due. Within a queue routines resume in the order they began to wait (time waits: by wake time, then
/// that order), and a routine that waits for the next frame frame after frame keeps its place. A routine is
/// stepped at most once in a pass, and one started during a pass waits for the next.
/// </summary>
internal static class Scheduler
{
    // The next-frame waits due in this frame's pass; the pass keeps in place those that wait again. Waits
    // made anywhere else during a frame collect in s_nextFrameIncoming and join at the start of the next frame.
    static readonly RoutineQueue s_nextFrame = new();
    static readonly RoutineQueue s_nextFrameIncoming = new();
    static List<Coroutine> s_endOfFrame = [];
    static List<Coroutine> s_endOfFrameDue = [];
    static List<Coroutine> s_fixedStep = [];
    static List<Coroutine> s_fixedStepDue = [];
    // Routines whose awaited routine has ended, resumed by the next frame pass (or the running one).
    static readonly List<Coroutine> s_woken = [];
    static readonly WakeQueue s_gameTime = new();
    static readonly WakeQueue s_realTime = new();
    static readonly List<Coroutine> s_notYet = [];
    // Odd while a pass runs, even between passes; a routine stepped in the running pass carries its number.
    static int s_pass;

    public static int Pass => s_pass;

    public static void Reset()
    {
        s_nextFrame.Clear();
        s_nextFrameIncoming.Clear();
        s_endOfFrame.Clear();
        s_endOfFrameDue.Clear();
        s_fixedStep.Clear();
        s_fixedStepDue.Clear();
        s_woken.Clear();
        s_gameTime.Clear();
        s_realTime.Clear();
        s_notYet.Clear();
        s_pass = 0;
    }

    public static void Start(Coroutine c) => c.Step();

    public static void EnqueueNextFrame(Coroutine c) => s_nextFrameIncoming.Add(c);

    public static void Enqueue(Coroutine c)
    {
        switch (c.wait)
        {
            case Coroutine.Wait.NextFrame: EnqueueNextFrame(c); break;
            case Coroutine.Wait.GameTime: s_gameTime.Push(c, c.waitUntil); break;
            case Coroutine.Wait.RealTime: s_realTime.Push(c, c.waitUntil); break;
            case Coroutine.Wait.EndOfFrame: s_endOfFrame.Add(c); break;
            case Coroutine.Wait.FixedStep: s_fixedStep.Add(c); break;
            case Coroutine.Wait.Routine:
                var other = c.waitFor!;
                if (other.IsDone) s_woken.Add(c);
                else (other.waiters ??= []).Add(c);
                break;
        }
    }

    /// <summary>A routine ended or was stopped: it leaves its time queue and wakes the routines waiting on it.</summary>
    public static void Ended(Coroutine c)
    {
        if (c.heapIndex >= 0)
        {
            if (c.wait == Coroutine.Wait.RealTime) s_realTime.Remove(c);
            else s_gameTime.Remove(c);
        }
        if (c.wait == Coroutine.Wait.Routine) c.waitFor?.waiters?.Remove(c);
        if (c.waiters is { Count: > 0 } waiters)
        {
            s_woken.AddRange(waiters);
            waiters.Clear();
        }
    }

    /// <summary>The frame begins: the next-frame waits made since the last pass are due in it.</summary>
    public static void BeginFrame()
    {
        if (s_nextFrameIncoming.Count == 0) return;
        s_nextFrame.AddFrom(s_nextFrameIncoming);
        s_nextFrameIncoming.Clear();
    }

    static void BeginPass() => s_pass |= 1;
    static void EndPass() => s_pass = (s_pass | 1) + 1;

    static bool Due(Coroutine c, Coroutine.Wait wait) => !c.IsDone && c.wait == wait && c.stepPass != s_pass;

    /// <summary>Steps a queue's due routines; those that wait on it again go to the other list, for next time.</summary>
    static void RunDue(ref List<Coroutine> waiting, ref List<Coroutine> due, Coroutine.Wait wait)
    {
        (waiting, due) = (due, waiting);
        var list = due;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Due(c, wait)) c.Step();
        }
        list.Clear();
    }

    // Where the next-frame walk is, for its handler.
    static int s_walkAt, s_walkKept;

    // Nothing joins this queue during the pass (new waits go to the incoming one), so it is walked as it stands.
    static void ResumeNextFrame()
    {
        var items = s_nextFrame.Items;
        int from = 0, kept = 0;
        while (true)
        {
            try
            {
                kept = WalkNextFrame(items, from, kept);
                break;
            }
            catch (Exception ex)
            {
                items[s_walkAt].Failed(ex);
                from = s_walkAt + 1;
                kept = s_walkKept;
            }
        }
        s_nextFrame.Truncate(kept);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int WalkNextFrame(Span<Coroutine> items, int from, int kept)
    {
        s_walkKept = kept;
        int pass = s_pass;
        for (int i = from; i < items.Length; i++)
        {
            var c = items[i];
            // A stopped routine no longer waits on anything.
            if (c is null || c.wait != Coroutine.Wait.NextFrame || c.Top is not { } top) continue;
            s_walkAt = i;
            // The common step, a yield of null, is made here; anything else goes on in the routine. The
            // routine is marked as stepped in this pass only when it moves to another queue, the one place
            // that asks. One that stops itself and yields null is dropped at the next walk.
            bool waits;
            bool moved = top.MoveNext();
            if (!moved) waits = c.StepOn(pass, top, false);
            else if (top.Current is { } yielded) waits = c.StepOn(pass, yielded);
            else waits = true;
            if (!waits) continue;
            if (kept != i) items[kept] = c;
            s_walkKept = ++kept;
        }
        return kept;
    }

    public static void ResumeAfterFixedStep()
    {
        BeginPass();
        RunDue(ref s_fixedStep, ref s_fixedStepDue, Coroutine.Wait.FixedStep);
        EndPass();
    }

    public static void ResumeFrame()
    {
        BeginPass();
        ResumeNextFrame();
        ResumeTimed(s_gameTime, Time.timeAsDouble, Coroutine.Wait.GameTime);
        ResumeTimed(s_realTime, Time.realtimeSinceStartupAsDouble, Coroutine.Wait.RealTime);
        // Last, so a routine that ends in this pass still wakes its waiters in it.
        int kept = 0;
        for (int i = 0; i < s_woken.Count; i++)
        {
            var c = s_woken[i];
            if (c.IsDone || c.wait != Coroutine.Wait.Routine) continue;
            if (c.stepPass == s_pass) s_woken[kept++] = c;
            else c.Step();
        }
        s_woken.RemoveRange(kept, s_woken.Count - kept);
        EndPass();
    }

    static void ResumeTimed(WakeQueue queue, double now, Coroutine.Wait wait)
    {
        while (queue.PopDue(now) is { } c)
        {
            if (c.stepPass == s_pass) s_notYet.Add(c);
            else if (Due(c, wait)) c.Step();
        }
        foreach (var c in s_notYet) queue.Push(c, c.waitUntil);
        s_notYet.Clear();
    }

    public static void ResumeEndOfFrame()
    {
        BeginPass();
        RunDue(ref s_endOfFrame, ref s_endOfFrameDue, Coroutine.Wait.EndOfFrame);
        EndPass();
    }
}

/// <summary>An array of routines that the scheduler fills and empties itself.</summary>
internal sealed class RoutineQueue
{
    Coroutine[] _items = new Coroutine[16];
    int _count;

    public int Count => _count;

    public Span<Coroutine> Items => _items.AsSpan(0, _count);

    public void Add(Coroutine c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = c;
    }

    public void AddFrom(RoutineQueue other)
    {
        if (_count + other._count > _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, _count + other._count));
        Array.Copy(other._items, 0, _items, _count, other._count);
        _count += other._count;
    }

    /// <summary>Keeps the first entries and lets go of the rest.</summary>
    public void Truncate(int count)
    {
        if (count >= _count) return;
        Array.Clear(_items, count, _count - count);
        _count = count;
    }

    public void Clear() => Truncate(0);
}

/// <summary>Routines waiting for a time, earliest first; equal times keep the order they began to wait.</summary>
internal sealed class WakeQueue
{
    struct Entry
    {
        public double At;
        public long Seq;
        public Coroutine Routine;
    }

    Entry[] _heap = new Entry[16];
    int _count;
    long _seq;

    public int Count => _count;

    public void Clear()
    {
        for (int i = 0; i < _count; i++) _heap[i].Routine.heapIndex = -1;
        Array.Clear(_heap, 0, _count);
        _count = 0;
    }

    public void Push(Coroutine c, double at)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        _heap[_count] = new Entry { At = at, Seq = _seq++, Routine = c };
        c.heapIndex = _count;
        Up(_count++);
    }

    /// <summary>The earliest routine whose time has come, taken out of the queue; null when none is due.</summary>
    public Coroutine? PopDue(double now)
    {
        if (_count == 0 || _heap[0].At > now) return null;
        var c = _heap[0].Routine;
        RemoveAt(0);
        return c;
    }

    public void Remove(Coroutine c)
    {
        int i = c.heapIndex;
        if (i >= 0 && i < _count && ReferenceEquals(_heap[i].Routine, c)) RemoveAt(i);
    }

    void RemoveAt(int i)
    {
        _heap[i].Routine.heapIndex = -1;
        _count--;
        if (i < _count)
        {
            _heap[i] = _heap[_count];
            _heap[i].Routine.heapIndex = i;
            _heap[_count] = default;
            Down(i);
            Up(i);
        }
        else _heap[_count] = default;
    }

    static bool Before(in Entry a, in Entry b) => a.At < b.At || (a.At == b.At && a.Seq < b.Seq);

    void Up(int i)
    {
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!Before(_heap[i], _heap[parent])) break;
            Swap(i, parent);
            i = parent;
        }
    }

    void Down(int i)
    {
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < _count && Before(_heap[l], _heap[m])) m = l;
            if (r < _count && Before(_heap[r], _heap[m])) m = r;
            if (m == i) return;
            Swap(i, m);
            i = m;
        }
    }

    void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        _heap[a].Routine.heapIndex = a;
        _heap[b].Routine.heapIndex = b;
    }
}
