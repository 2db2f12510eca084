using System.Collections;

namespace Knockabout.Engine.Core;

/// <summary>
/// What a timed routine yields to wait. <c>yield return null</c> waits for the next frame; a nested
/// <see cref="IEnumerator"/> or <see cref="Routine"/> waits until it has finished.
/// </summary>
public abstract class Wait
{
    /// <summary>Waits this many scaled game seconds (halts while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new GameSecondsWait(seconds);

    /// <summary>Waits this many real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    /// <summary>Resumes after this frame has been drawn, before destruction and scene loads.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resumes on the first frame the condition holds (checked in the routine phase).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class GameSecondsWait(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class RealSecondsWait(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class UntilWait(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
}

/// <summary>A running timed routine, as returned by <see cref="Behaviour.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double Deadline;
    internal long YieldFrame;
    internal Func<bool>? Condition;
    internal Routine? Child;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, EndOfFrame, Until, Child }
}

/// <summary>Runs every timed routine of a loop.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _snapshot = new();

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var r = new Routine(owner);
        r.Stack.Push(steps);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            // A routine cannot start on an inactive object: it ends at once without running a step, so a
            // component switched off never acts through a routine started on it.
            r.IsDone = true;
            return r;
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        _routines.Remove(r);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (_routines[i].Owner != (object)owner) continue;
            _routines[i].IsDone = true;
            _routines.RemoveAt(i);
        }
    }

    internal void StopAllOn(GameObject go)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            var r = _routines[i];
            if (!ReferenceEquals(r.Owner.GameObject, go)) continue;
            r.IsDone = true;
            _routines.RemoveAt(i);
        }
    }

    internal void Clear()
    {
        foreach (var r in _routines) r.IsDone = true;
        _routines.Clear();
    }

    /// <summary>The routine phase after the frame's updates.</summary>
    internal void RunFramePhase()
    {
        var clock = _runtime.Clock;
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        foreach (var r in _snapshot)
        {
            if (r.IsDone) continue;
            bool ready = r.Kind switch
            {
                Routine.WaitKind.NextFrame => clock.Frame > r.YieldFrame,
                Routine.WaitKind.GameSeconds => clock.Now >= r.Deadline,
                Routine.WaitKind.RealSeconds => clock.RealNow >= r.Deadline - 1e-9,
                Routine.WaitKind.Until => SafeCheck(r),
                Routine.WaitKind.Child => r.Child!.IsDone,
                _ => false,
            };
            if (ready) Advance(r);
        }
    }

    /// <summary>The end-of-frame phase, after drawing.</summary>
    internal void RunEndOfFramePhase()
    {
        _snapshot.Clear();
        foreach (var r in _routines)
            if (r.Kind == Routine.WaitKind.EndOfFrame) _snapshot.Add(r);
        foreach (var r in _snapshot)
            if (!r.IsDone) Advance(r);
    }

    private bool SafeCheck(Routine r)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            _runtime.ReportException(e, r.Owner);
            Stop(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        var clock = _runtime.Clock;
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _runtime.ReportException(e, r.Owner);
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Stop(r);
                    return;
                }
                continue; // resume the enclosing routine at once
            }
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.NextFrame;
                    r.YieldFrame = clock.Frame;
                    return;
                case Wait.GameSecondsWait w:
                    r.Kind = Routine.WaitKind.GameSeconds;
                    r.Deadline = clock.Now + w.Duration;
                    return;
                case Wait.RealSecondsWait w:
                    r.Kind = Routine.WaitKind.RealSeconds;
                    r.Deadline = clock.RealNow + w.Duration;
                    return;
                case Wait.EndOfFrameWait:
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    return;
                case Wait.UntilWait w:
                    r.Kind = Routine.WaitKind.Until;
                    r.Condition = w.Condition;
                    return;
                case Routine child:
                    r.Kind = Routine.WaitKind.Child;
                    r.Child = child;
                    if (child.IsDone) continue;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.Kind = Routine.WaitKind.NextFrame;
                    r.YieldFrame = clock.Frame;
                    return;
            }
        }
    }
}
