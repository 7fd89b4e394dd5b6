/*
 * Runs pausing routines as stacks of enumerators, stepped by simulated time. Start queues a
 * routine and runs it to its first pause, and each Tick then resumes those whose time has come or
 * whose condition holds. Advance does the stepping and notes the next pause in resumeAt or until.
 * Stopping only sets a flag, and the end of Tick removes flagged routines.
 */
using System.Collections;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Timing;

/// <summary>Yield one of these from a routine to pause it for a number of simulated seconds.</summary>
public sealed class WaitSeconds
{
    public readonly float seconds;
    public WaitSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Yield one of these to pause until the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

/// <summary>A running pausing routine. Yield null to wait a frame.</summary>
public sealed class Routine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal double resumeAt;
    internal WaitUntil? until;
    internal bool stopped;
    public bool IsRunning => !stopped;
    internal Routine(Component owner, IEnumerator body) { this.owner = owner; stack.Push(body); }
}

public sealed class Routines
{
    private readonly List<Routine> _running = new();

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        _running.Add(r);
        Advance(r); // runs to its first pause at once
        return r;
    }

    internal void Stop(Routine r) => r.stopped = true;

    internal void StopAll(Component owner)
    {
        foreach (var r in _running) if (r.owner == owner) r.stopped = true;
    }

    internal void Tick()
    {
        // The count is taken first, so a routine started during this pass, which Start has already
        // advanced, is not advanced twice in one frame.
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.stopped) continue;
            if (r.until != null) { if (!r.until.condition()) continue; r.until = null; }
            else if (Time.timeAsDouble + 1e-7 < r.resumeAt) continue;
            Advance(r);
        }
        _running.RemoveAll(static r => r.stopped);
    }

    private static void Advance(Routine r)
    {
        while (!r.stopped && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            if (!top.MoveNext()) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                // Half a frame ahead falls between this tick and the next: at time 1.00 with a
                // step of 0.02 it is due at 1.01, so the tick at 1.02 resumes it.
                case null: r.resumeAt = Time.timeAsDouble + Time.deltaTime * 0.5; return;
                case WaitSeconds w: r.resumeAt = Time.timeAsDouble + w.seconds; return;
                case WaitUntil u: r.until = u; return;
                // A nested routine starts at once, and when it ends the loop pops it and continues
                // its parent without waiting a frame.
                case IEnumerator nested: r.stack.Push(nested); continue;
                default: r.resumeAt = Time.timeAsDouble + Time.deltaTime * 0.5; return;
            }
        }
        if (r.stack.Count == 0) r.stopped = true;
    }
}
