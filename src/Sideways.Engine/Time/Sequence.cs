/*
 * Runs iterators step by step across frames, each yielded value deciding when the next step comes.
 * Start takes the first step at once and queues the sequence if it is unfinished; Run then merges
 * the queue, skips sequences that are not ready and passes the others to Advance. Stopping only
 * sets Finished, and Run removes flagged sequences at its end, so the lists keep their shape while
 * steps are running.
 */
using System.Collections;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Time;

/// <summary>Yield this from a sequence to wait a number of game seconds (reusable: keep one as a field).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>A running timed sequence of one component.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }

    public bool Finished { get; internal set; }

    /// <summary>
    /// Innermost iterator on top; those below wait until it ends.
    /// </summary>
    internal Stack<IEnumerator> Stack { get; } = new();

    internal double Remaining { get; set; }

    /// <summary>
    /// First frame number in which Run may advance the sequence; 0 sets no limit, leaving only
    /// Remaining to wait for.
    /// </summary>
    internal long ResumeFrame { get; set; }
}

/// <summary>Runs timed sequences after the frame hooks: waits count game time, and pause while the owner is inactive.</summary>
public sealed class SequenceRunner
{
    private readonly List<Sequence> running = new();
    /// <summary>
    /// Kept apart from running so that a step which starts another sequence does not change the
    /// list Run is walking.
    /// </summary>
    private readonly List<Sequence> added = new();
    private readonly GameEngine engine;

    internal SequenceRunner(GameEngine engine) => this.engine = engine;

    public int Count => running.Count + added.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        // The first step runs at once, like a direct call.
        Advance(s);
        if (!s.Finished)
        {
            added.Add(s);
        }

        return s;
    }

    internal void Stop(Sequence s) => s.Finished = true;

    internal void StopAll(Component owner)
    {
        foreach (var s in running)
        {
            if (s.Owner == owner)
            {
                s.Finished = true;
            }
        }

        foreach (var s in added)
        {
            if (s.Owner == owner)
            {
                s.Finished = true;
            }
        }
    }

    internal void Run(float gameDelta, long frame)
    {
        running.AddRange(added);
        added.Clear();
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.Finished)
            {
                continue;
            }

            if (!s.Owner.IsAlive)
            {
                s.Finished = true;
                continue;
            }

            // Skipped before Remaining is reduced, which is what pauses the wait.
            if (!s.Owner.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (s.ResumeFrame > frame)
            {
                continue;
            }

            if (s.Remaining > 0)
            {
                // With 0.05 s to wait and frames of 0.02 s, 0.03 and then 0.01 remain, and the
                // third frame resumes the sequence. The overshoot is not carried into the next
                // wait.
                s.Remaining -= gameDelta;
                if (s.Remaining > 1e-9)
                {
                    continue;
                }
            }

            Advance(s);
        }

        running.RemoveAll(static s => s.Finished);
    }

    private void Advance(Sequence s)
    {
        while (s.Stack.Count > 0)
        {
            var top = s.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.ReportFault(s.Owner, "sequence", e);
                s.Finished = true;
                return;
            }

            if (!more)
            {
                // The loop goes straight on with the outer iterator, so the end of a nested one
                // costs no frame.
                s.Stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    s.Remaining = 0;
                    s.ResumeFrame = engine.Clock.FrameCount + 1;
                    return;
                case WaitSeconds w:
                    // The number is copied here, so changing a reused WaitSeconds later does not
                    // alter a wait already begun.
                    s.Remaining = w.Seconds;
                    s.ResumeFrame = 0;
                    // Without a time to wait, the frame limit keeps the sequence from resuming in
                    // the same frame.
                    if (w.Seconds <= 0)
                    {
                        s.ResumeFrame = engine.Clock.FrameCount + 1;
                    }

                    return;
                case IEnumerator nested:
                    // The nested iterator takes its first step in this same call.
                    s.Stack.Push(nested);
                    continue;
                default:
                    s.Remaining = 0;
                    s.ResumeFrame = engine.Clock.FrameCount + 1;
                    return;
            }
        }

        s.Finished = true;
    }
}
