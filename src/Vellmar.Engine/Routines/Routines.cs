namespace Vellmar.Engine;

/// <summary>Wait this many seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// Wait this many seconds of real time, whatever the time scale and however fast the host runs its frames: counted
/// on <see cref="EngineTime.RealClock"/>.
/// </summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait, checking once per frame, until the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Something a routine can wait for that finishes on its own (a web request).</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>A running routine. Yield null to wait a frame; yield a wait object, another iterator or a routine to wait for it.</summary>
public sealed class Routine : IAwaitable
{
    private readonly Stack<IEnumerator<object?>> stack = new();
    private object? waiting;
    private double waitLeft;
    private TimeProvider? realClock;
    private long realFrom;

    internal Routine(IEnumerator<object?> body, Behaviour? owner)
    {
        stack.Push(body);
        Owner = owner;
    }

    public Behaviour? Owner { get; }
    public bool IsDone { get; private set; }
    /// <summary>Frame count when it started; it first resumes in a later frame.</summary>
    internal long StartFrame;

    public void Stop() => IsDone = true;

    internal void Step(EngineTime time, Log log)
    {
        if (IsDone) return;
        if (Owner != null && (Owner.removed || !Owner.IsAttached)) { IsDone = true; return; }
        if (Owner != null && !Owner.IsActiveAndEnabled) return;
        if (!WaitOver(time)) return;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                log.Error($"routine failed: {Log.OneLine(e)}");
                IsDone = true;
                return;
            }
            if (!moved) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator<object?> nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    waiting = w; waitLeft = w.Seconds;
                    if (waitLeft <= 0) { waiting = null; return; }
                    return;
                case WaitForSecondsRealtime w:
                    waiting = w; waitLeft = w.Seconds;
                    if (waitLeft <= 0) { waiting = null; return; }
                    realClock = time.RealClock;
                    realFrom = realClock.GetTimestamp();
                    return;
                case WaitUntil w:
                    waiting = w;
                    if (w.Condition()) { waiting = null; continue; }
                    return;
                case IAwaitable a:
                    waiting = a;
                    if (a.IsDone) { waiting = null; continue; }
                    return;
                default:
                    return; // null or anything else: next frame
            }
        }
        IsDone = true;
    }

    private bool WaitOver(EngineTime time)
    {
        switch (waiting)
        {
            case null: return true;
            case WaitForSeconds:
                waitLeft -= time.DeltaTime;
                break;
            case WaitForSecondsRealtime w:
                waitLeft = w.Seconds - realClock!.GetElapsedTime(realFrom).TotalSeconds;
                break;
            case WaitUntil w:
                if (!w.Condition()) return false;
                waiting = null;
                return true;
            case IAwaitable a:
                if (!a.IsDone) return false;
                waiting = null;
                return true;
        }
        if (waitLeft > 0) return false;
        waiting = null;
        return true;
    }
}

/// <summary>All running routines; each resumes at most once per frame, after the behaviours' updates.</summary>
public sealed class RoutineRunner
{
    private readonly GameEngine engine;
    private readonly List<Routine> running = new();

    internal RoutineRunner(GameEngine engine) => this.engine = engine;

    public int Count => running.Count;

    /// <summary>Starts a routine; it runs up to its first wait at once, as the caller expects.</summary>
    public Routine Start(IEnumerator<object?> body, Behaviour? owner = null)
    {
        var r = new Routine(body, owner) { StartFrame = engine.Time.FrameCount };
        r.Step(engine.Time, engine.Log);
        if (!r.IsDone) running.Add(r);
        return r;
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        foreach (var r in running) if (r.Owner == owner) r.Stop();
    }

    internal void StopAll()
    {
        foreach (var r in running) r.Stop();
    }

    internal void StepAll()
    {
        // Routines started during this frame already ran to their first wait; they resume next frame.
        // Those started between frames (a script's press, a scene build) resume in this one.
        var frame = engine.Time.FrameCount;
        var any = false;
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.StartFrame < frame) r.Step(engine.Time, engine.Log);
            any |= r.IsDone;
        }
        if (any) running.RemoveAll(static r => r.IsDone);
    }
}
