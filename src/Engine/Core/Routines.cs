/*
 * Runs iterators as cooperative routines that pause at each yield and continue in a later phase of
 * the frame. RoutineScheduler.Start runs a body at once up to its first wait; Routine.Advance then
 * records what it waits for. Runtime calls the three resume methods at their points in the frame,
 * and each picks the routines whose recorded wait belongs to that phase and is over. Finished
 * routines, and those whose owner is destroyed, leave the list at the end of a resume pass.
 */
using System.Collections;

namespace Engine;

/// <summary>What a routine can yield to wait. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(float gameSeconds) => new WaitGameSeconds(gameSeconds);
    public static Wait RealSeconds(float realSeconds) => new WaitRealSeconds(realSeconds);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    public static readonly Wait PhysicsStep = new WaitPhysicsStep();
}

sealed class WaitGameSeconds(float s) : Wait { public readonly float Duration = s; }
sealed class WaitRealSeconds(float s) : Wait { public readonly float Duration = s; }
sealed class WaitUntil(Func<bool> c) : Wait { public readonly Func<bool> Condition = c; }
sealed class WaitEndOfFrame : Wait;
sealed class WaitPhysicsStep : Wait;

/// <summary>A running iterator started on a component. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    /// <summary>
    /// Nested iterators sit above the one that yielded them, and only the top one is advanced.
    /// </summary>
    readonly Stack<IEnumerator> stack = new();
    internal readonly Component Owner;
    internal Phase Waiting;
    internal long ReadyFrame;
    internal long ReadyStep;
    internal float ReadyTime;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public bool IsFinished { get; private set; }

    /// <summary>
    /// Only marks the routine; the scheduler skips it and drops it on its next pass. A body that
    /// stops itself still runs on to its next yield.
    /// </summary>
    public void Stop() => IsFinished = true;

    /// <summary>
    /// Order matters: ResumeFramePhase takes everything up to Other, so a wait that belongs to
    /// another phase must come after it.
    /// </summary>
    internal enum Phase { Frame, GameTime, RealTime, Condition, Other, EndOfFrame, PhysicsStep }

    /// <summary>Advances to the next wait; false when finished.</summary>
    internal void Advance(Clock clock)
    {
        while (!IsFinished)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch
            {
                // Marked finished before rethrowing, so the scheduler drops the routine instead of
                // resuming it under its previous wait.
                IsFinished = true;
                throw;
            }
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { IsFinished = true; return; }
                // The iterator below continues within the same call, so returning from a nested
                // one costs no frame.
                continue;
            }
            if (SetWait(top.Current, clock)) return;
        }
    }

    /// <summary>Interprets a yielded value; false when it should continue at once (a nested iterator).</summary>
    bool SetWait(object? value, Clock clock)
    {
        Condition = null;
        Awaited = null;
        // The earliest frame for any frame-phase wait, so even Wait.Seconds(0) pauses until the
        // next frame.
        ReadyFrame = clock.FrameCount + 1;
        // A wait begun inside a step ends after the next one, not at the end of this one.
        ReadyStep = clock.StepCount + 1;
        switch (value)
        {
            case null: Waiting = Phase.Frame; return true;
            case WaitGameSeconds w: Waiting = Phase.GameTime; ReadyTime = clock.GameTime + w.Duration; return true;
            case WaitRealSeconds w: Waiting = Phase.RealTime; ReadyTime = clock.RealTime + w.Duration; return true;
            case WaitUntil w: Waiting = Phase.Condition; Condition = w.Condition; return true;
            case WaitEndOfFrame: Waiting = Phase.EndOfFrame; return true;
            case WaitPhysicsStep: Waiting = Phase.PhysicsStep; return true;
            case Routine r: Waiting = Phase.Other; Awaited = r; return true;
            // Returning false makes Advance step the nested iterator right away, up to its own
            // first wait.
            case IEnumerator nested: stack.Push(nested); return false;
            default: Waiting = Phase.Frame; return true;
        }
    }

    internal bool ReadyInFramePhase(Clock clock)
    {
        // Checked first, so a condition is not evaluated in the frame that yielded it.
        if (clock.FrameCount < ReadyFrame) return false;
        return Waiting switch
        {
            Phase.Frame => true,
            Phase.GameTime => clock.GameTime >= ReadyTime,
            Phase.RealTime => clock.RealTime >= ReadyTime,
            Phase.Condition => Condition!(),
            Phase.Other => Awaited!.IsFinished,
            _ => false,
        };
    }
}

/// <summary>Keeps the running routines and resumes them in their phase of the frame.</summary>
public sealed class RoutineScheduler
{
    readonly List<Routine> routines = new();
    readonly Runtime runtime;

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            runtime.Log.Warning($"Routine not started: '{owner.SceneObject.Name}' is inactive.");
            // The routine handed back is already finished, so another routine that yields it goes
            // on rather than waiting forever.
            r.Stop();
            return r;
        }
        // Added before its first run, so a StopAll called from within the body finds it too.
        routines.Add(r);
        Run(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void ResumeFramePhase() => Resume(static (r, clock) => r.Waiting <= Routine.Phase.Other && r.ReadyInFramePhase(clock));
    internal void ResumeAfterStep() => Resume(static (r, clock) => r.Waiting == Routine.Phase.PhysicsStep && clock.StepCount >= r.ReadyStep);
    internal void ResumeEndOfFrame() => Resume(static (r, _) => r.Waiting == Routine.Phase.EndOfFrame);

    void Resume(Func<Routine, Clock, bool> ready)
    {
        if (routines.Count == 0) return;
        // A pooled copy: routines may start others, and a frame should leave no garbage.
        int count = routines.Count;
        // The rented array may be longer than asked for, so the loop goes by count. Routines
        // started during the pass are not in the copy; Start has already run them to their first
        // wait.
        var copy = System.Buffers.ArrayPool<Routine>.Shared.Rent(count);
        routines.CopyTo(copy);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var r = copy[i];
                // Repeated for each entry because a routine resumed earlier in this pass may have
                // stopped this one or destroyed its owner.
                if (r.IsFinished || r.Owner.IsDestroyed) continue;
                if (ready(r, runtime.Clock)) Run(r);
            }
        }
        finally
        {
            // Cleared so that the shared pool does not keep finished routines and their owners in
            // memory.
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Routine>.Shared.Return(copy);
        }
        routines.RemoveAll(static r => r.IsFinished || r.Owner.IsDestroyed);
    }

    void Run(Routine r)
    {
        // Logging here keeps one failing body from ending the pass for the others or, through
        // Start, from throwing into the caller.
        try { r.Advance(runtime.Clock); }
        catch (Exception e) { runtime.Log.Exception(e, $"routine on '{r.Owner.SceneObject.Name}'"); }
    }
}
