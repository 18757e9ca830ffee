using System.Collections;

namespace Velmora.Engine;

/// <summary>Something a routine can wait on; the engine asks every frame whether it still waits.</summary>
public abstract class YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits a number of scaled seconds (paused while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after drawing, at the end of the frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting => condition();
}

/// <summary>
/// A waiting routine started by a behaviour. Yield <c>null</c> for the next frame, a
/// <see cref="WaitForSeconds"/>, a <see cref="YieldInstruction"/>, another routine or a nested
/// enumerator. Stops when its behaviour's object is disabled or destroyed.
/// </summary>
public sealed class Routine : YieldInstruction
{
    private enum Wait { NextFrame, ScaledUntil, RealUntil, EndOfFrame, Instruction }

    private readonly Stack<IEnumerator> stack = new(2);
    private Wait wait;
    private double until;
    private YieldInstruction? instruction;
    private int waitFromFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }
    public override bool KeepWaiting => !IsDone;

    public void Stop()
    {
        IsDone = true;
        stack.Clear();
    }

    internal bool WaitsForEndOfFrame => wait == Wait.EndOfFrame;

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    internal void Advance(EngineContext context)
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                context.ReportException(e, Owner, "routine");
                return;
            }
            if (IsDone) return;
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) IsDone = true;
                continue;
            }
            var yielded = top.Current;
            waitFromFrame = context.Time.FrameCount;
            switch (yielded)
            {
                case null:
                    wait = Wait.NextFrame;
                    return;
                case WaitForSeconds s:
                    wait = Wait.ScaledUntil;
                    until = context.Time.FrameTime + s.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    wait = Wait.RealUntil;
                    until = context.Time.UnscaledTime + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    wait = Wait.EndOfFrame;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case YieldInstruction y:
                    wait = Wait.Instruction;
                    instruction = y;
                    if (!y.KeepWaiting) continue;
                    return;
                default:
                    wait = Wait.NextFrame;
                    return;
            }
        }
    }

    /// <summary>True when the routine should resume in this frame's routine phase.</summary>
    internal bool ShouldResume(EngineContext context)
    {
        var time = context.Time;
        return wait switch
        {
            Wait.NextFrame => time.FrameCount > waitFromFrame,
            Wait.ScaledUntil => time.FrameTime + 1e-6 >= until && time.FrameCount > waitFromFrame,
            Wait.RealUntil => time.UnscaledTime + 1e-6 >= until && time.FrameCount > waitFromFrame,
            Wait.Instruction => !instruction!.KeepWaiting,
            _ => false,
        };
    }
}

internal sealed class RoutineRunner
{
    private readonly EngineContext context;
    private readonly List<Routine> routines = new(32);

    public RoutineRunner(EngineContext context) => this.context = context;

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.GameObject.ActiveInHierarchy || owner.destroyed)
        {
            context.Log.Write(LogLevel.Warning, $"a routine of {owner.GetType().Name} on '{owner.Name}' cannot start: the object is inactive");
            routine.Stop();
            return routine;
        }
        routines.Add(routine);
        routine.Advance(context);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    public void StopAllOn(GameObject obj)
    {
        foreach (var r in routines)
            if (r.Owner.GameObject == obj) r.Stop();
    }

    /// <summary>The routine phase of the frame: resume every routine whose wait is over.</summary>
    public void RunDue()
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.WaitsForEndOfFrame) continue;
            if (r.ShouldResume(context)) r.Advance(context);
        }
        Sweep();
    }

    public void RunEndOfFrame()
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsDone && r.WaitsForEndOfFrame) r.Advance(context);
        }
        Sweep();
    }

    // One pass however many routines ended this frame (many skid trails end together).
    private void Sweep() => routines.RemoveAll(static r => r.IsDone);

    public void Clear()
    {
        foreach (var r in routines) r.Stop();
        routines.Clear();
    }
}
