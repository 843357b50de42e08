/*
 * Holds calls that components ask for by method name or as a delegate, and makes them once game
 * time reaches their due time. Add stamps an entry with the clock's game time plus the delay; Run
 * moves due entries into a second list before calling them, so a call may add new entries without
 * disturbing the scan. Run checks that the owner is alive but not that it is active, so an
 * inactive owner's calls still run.
 */
using System.Reflection;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Time;

/// <summary>Operations run by name (or as an action) after a delay in game time; dropped when the owner is destroyed.</summary>
public sealed class DelayedCalls
{
    /// <summary>
    /// Shared by all instances, hence the lock; a null value remembers a name that was not found.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    private static readonly object CacheLock = new();
    // Sized up front: short effects (sparks, flames) ask for calls all through a level.
    private readonly List<Entry> entries = new(64);
    private readonly List<Entry> due = new(64);
    private readonly GameEngine engine;

    internal DelayedCalls(GameEngine engine) => this.engine = engine;

    public int Count => entries.Count;

    internal void Add(Component owner, string method, float delay)
    {
        var info = Resolve(owner.GetType(), method);
        if (info is null)
        {
            engine.Report($"{owner.GetType().Name} on '{owner.Name}' has no operation '{method}' to run later.");
            return;
        }

        entries.Add(new Entry(owner, method, info, null, engine.Clock.Time + Math.Max(0, delay)));
    }

    internal void Add(Component owner, Action action, float delay) =>
        entries.Add(new Entry(owner, null, null, action, engine.Clock.Time + Math.Max(0, delay)));

    internal void Cancel(Component owner, string method) => entries.RemoveAll(e => e.Owner == owner && e.Name == method);

    internal void CancelAll(Component owner) => entries.RemoveAll(e => e.Owner == owner);

    internal bool IsPending(Component owner, string method)
    {
        foreach (var e in entries)
        {
            if (e.Owner == owner && e.Name == method)
            {
                return true;
            }
        }

        return false;
    }

    internal void Run(double now)
    {
        if (entries.Count == 0)
        {
            return;
        }

        // Backwards, so RemoveAt does not shift entries still to be visited. This fills due in
        // reverse, and the second backward walk restores the order: A, B, C is collected as C, B,
        // A and run as A, B, C, whatever their due times.
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!e.Owner.IsAlive)
            {
                entries.RemoveAt(i);
            }
            else if (e.Due <= now + 1e-9)
            {
                due.Add(e);
                entries.RemoveAt(i);
            }
        }

        // Oldest first, in the order they were asked for.
        for (var i = due.Count - 1; i >= 0; i--)
        {
            var e = due[i];
            // An earlier call in this pass may have destroyed the owner.
            if (!e.Owner.IsAlive)
            {
                continue;
            }

            try
            {
                if (e.Action is not null)
                {
                    e.Action();
                }
                else
                {
                    e.Method!.Invoke(e.Owner, null);
                }
            }
            catch (Exception ex)
            {
                // Invoke wraps what the method throws, so the inner exception is reported; the
                // remaining calls still run.
                engine.ReportFault(e.Owner, e.Name ?? "delayed call", ex is TargetInvocationException { InnerException: { } inner } ? inner : ex);
            }
        }

        due.Clear();
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        lock (CacheLock)
        {
            if (!MethodCache.TryGetValue((type, name), out var m))
            {
                // Only a parameterless overload matches, and reflection does not return private
                // methods declared on a base class.
                m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                MethodCache[(type, name)] = m;
            }

            return m;
        }
    }

    private readonly record struct Entry(Component Owner, string? Name, MethodInfo? Method, Action? Action, double Due);
}
