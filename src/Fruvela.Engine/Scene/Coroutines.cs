/*
 * Runs iterator methods as routines that pause at each yielded wait. CoroutineRunner.Start runs
 * the first step at once; after that the scene calls Resume twice a frame, first for routines
 * waiting on time or a web request, then for those waiting for the end of the frame. Each Step
 * runs to the next wait and records it in the Coroutine's fields, which Resume reads to decide
 * whether the routine is due. Stopping only sets IsDone, and Resume drops finished routines after
 * its loop.
 */
using System.Collections;

namespace Fruvela.Engine;

/// <summary>Wait this many seconds of frame time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the frame's updates.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>A running resumable routine.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// Nested iterators: the top one runs, and when it ends the one below carries on within the
    /// same step.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    internal double ResumeAt { get; set; }

    internal WebRequest? WaitingFor { get; set; }

    internal bool WaitsForEndOfFrame { get; set; }

    internal long LastStepFrame { get; private set; } = -1;

    public void Stop() => IsDone = true;

    /// <summary>Runs until the next wait; false once the routine is over.</summary>
    internal bool Step(double now)
    {
        LastStepFrame = World.Current.Clock.FrameCount;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    // Resume adds the same 1e-9 when it compares, so this wait ends on the next
                    // frame even if that frame lasts 0 seconds.
                    ResumeAt = now + 1e-9;
                    return true;
                case WaitForSeconds w:
                    ResumeAt = now + w.Seconds;
                    return true;
                case WaitForEndOfFrame:
                    WaitsForEndOfFrame = true;
                    return true;
                case WebRequest request:
                    if (!request.isDone)
                    {
                        WaitingFor = request;
                        return true;
                    }

                    continue;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    ResumeAt = now + 1e-9;
                    return true;
            }
        }

        IsDone = true;
        return false;
    }
}

/// <summary>The routines of one scene, resumed once a frame after the updates.</summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _routines = [];

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        // Listed before its first step, so a StopAll made inside that step reaches it.
        _routines.Add(c);
        var now = World.Current.Clock.Time;
        c.Step(now);
        return c;
    }

    internal void StopAll(Component owner)
    {
        foreach (var c in _routines)
        {
            if (c.Owner == owner)
            {
                c.Stop();
            }
        }
    }

    public int Count => _routines.Count(r => !r.IsDone);

    /// <summary>Resumes routines whose wait is over (not those started during this pass).</summary>
    internal void Resume(double now, bool endOfFrame)
    {
        var frame = World.Current.Clock.FrameCount;
        // Routines started by a step land past this count, and indexing lets the list grow during
        // the loop.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _routines[i];
            // An inactive owner pauses its routines without stopping them; a timed wait that runs
            // out meanwhile ends in the first pass after the owner is active again.
            if (c.IsDone || !c.Owner.gameObject.activeInHierarchy)
            {
                continue;
            }

            if (endOfFrame)
            {
                if (!c.WaitsForEndOfFrame)
                {
                    continue;
                }

                c.WaitsForEndOfFrame = false;
                c.Step(now);
                continue;
            }

            // A routine already stepped this frame, such as one started in an update, is left for
            // the next frame.
            if (c.WaitsForEndOfFrame || c.LastStepFrame == frame)
            {
                continue;
            }

            if (c.WaitingFor is { } request)
            {
                if (!request.isDone)
                {
                    continue;
                }

                c.WaitingFor = null;
                c.Step(now);
                continue;
            }

            if (now + 1e-9 >= c.ResumeAt)
            {
                c.Step(now);
            }
        }

        _routines.RemoveAll(r => r.IsDone);
    }
}
