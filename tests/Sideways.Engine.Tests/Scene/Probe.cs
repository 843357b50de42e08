/*
 * Turns hook calls into "label:hook" strings, so a test can compare the exact order in which the
 * engine made them.
 */
using Sideways.Engine;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Tests.Scene;

/// <summary>A component that writes every hook call into a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Each probe starts with its own list; tests that compare several probes assign one list to
    /// all of them.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "p";

    protected internal override void OnCreated() => Journal.Add($"{Label}:created");

    protected internal override void OnFirstActivated() => Journal.Add($"{Label}:first");

    protected internal override void OnPhysicsStep() => Journal.Add($"{Label}:step");

    protected internal override void OnFrame() => Journal.Add($"{Label}:frame");

    protected internal override void OnAfterFrame() => Journal.Add($"{Label}:after");

    protected internal override void OnDestroyed() => Journal.Add($"{Label}:destroyed");
}
