using Sideways.Engine.Scene;

namespace Sideways.Engine;

public sealed partial class GameEngine
{
    /// <summary>
    /// Bytes the physics world's steps have allocated on the frame thread (not the reports they hand
    /// to components), so a measure of the frame can tell the game's share from the solver's.
    /// </summary>
    public long PhysicsAllocatedBytes { get; private set; }

    /// <summary>Whether this frame stands still behind a full-screen advert.</summary>
    public bool Holding { get; private set; }

    /// <summary>Runs one whole frame without drawing: <see cref="BeginFrame"/> then <see cref="EndFrame"/>.</summary>
    public void Tick(double realSeconds)
    {
        BeginFrame(realSeconds);
        EndFrame();
    }

    /// <summary>
    /// Frame steps 1–7: input, clock, first activations, physics steps, frame hooks,
    /// timed sequences and delayed calls, after-frame hooks. Drawing comes next, then <see cref="EndFrame"/>.
    /// </summary>
    public void BeginFrame(double realSeconds)
    {
        Replay.EndOfInput(realSeconds);
        // A full-screen advert takes the whole app, as a real one takes its focus: no game time passes, no
        // step, hook or sequence runs and the game hears no input until it closes, so the game goes on
        // exactly where it stood. Only the advert's own clock (unscaled, in EndFrame) moves.
        Holding = Ads.CoversScreen;
        Audio.Suspended = Holding;
        if (Holding)
        {
            Input.Hold();
            Clock.Hold(realSeconds);
            return;
        }

        Input.BeginFrame(Math.Min(realSeconds, Time.Clock.MaxFrame));
        Clock.Advance(realSeconds);
        Telemetry.BeginFrame();
        RunFirstActivations();

        while (Clock.TakeStep())
        {
            Clock.InPhysicsStep = true;
            try
            {
                RunHook(physicsHooks, HookMask.PhysicsStep);
                var before = GC.GetAllocatedBytesForCurrentThread();
                Physics.Step(Time.Clock.FixedStep);
                PhysicsAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Physics.DispatchReports();
                PushRenderPoses();
            }
            finally
            {
                Clock.InPhysicsStep = false;
            }
        }

        BlendRenderPoses();

        RunFirstActivations();
        Ui.Update(Clock.UnscaledDeltaTime);
        RunHook(frameHooks, HookMask.Frame);
        Sequences.Run(Clock.FrameDelta, Clock.FrameCount);
        DelayedCalls.Run(Clock.Time);
        RunHook(afterFrameHooks, HookMask.AfterFrame);
    }

    /// <summary>Frame step 9: deferred destroys, then activation of a finished scene load.</summary>
    public void EndFrame()
    {
        ApplyDestroys();
        Ads.Update(Clock.UnscaledDeltaTime);
        Scenes.Pump();
        ApplyDestroys();
        Prefs.MaybeFlush(Clock.UnscaledTime);
        if (!Holding)
        {
            Input.EndFrame();
        }
    }

    // Each body's pose after a step, then the frame's drawn pose between the last two: see RenderPose.
    private void PushRenderPoses()
    {
        var bodies = Physics.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var t = bodies[i].Transform;
            (t.RenderPose ??= new RenderPose()).Push(t.Position, t.Rotation, t.Version);
        }
    }

    private void BlendRenderPoses()
    {
        var alpha = Clock.StepFraction;
        var bodies = Physics.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].Transform.RenderPose?.Blend(alpha);
        }
    }

    private void RunFirstActivations()
    {
        var count = pendingStart.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = pendingStart[i];
            if (!c.IsAlive || c.Started)
            {
                c.InPending = false;
                continue;
            }

            if (!c.GameObject.ActiveInHierarchy || !c.Enabled)
            {
                // Queued again when its object is activated or it is enabled.
                c.InPending = false;
                continue;
            }

            c.Started = true;
            c.InPending = false;
            try
            {
                c.OnFirstActivated();
            }
            catch (Exception e)
            {
                ReportFault(c, "first activation", e);
            }
        }

        // Components queued while these ran wait for the next round.
        for (var i = count; i < pendingStart.Count; i++)
        {
            pendingStart[kept++] = pendingStart[i];
        }

        pendingStart.RemoveRange(kept, pendingStart.Count - kept);
    }

    private void RunHook(List<Component> list, HookMask hook)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || c.Destroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                switch (hook)
                {
                    case HookMask.PhysicsStep:
                        c.OnPhysicsStep();
                        break;
                    case HookMask.Frame:
                        c.OnFrame();
                        break;
                    default:
                        c.OnAfterFrame();
                        break;
                }
            }
            catch (Exception e)
            {
                ReportFault(c, hook switch { HookMask.PhysicsStep => "physics step", HookMask.Frame => "frame", _ => "after-frame" }, e);
            }
        }
    }

    /// <summary>Contact reports go to every contact-hooked component on the object.</summary>
    internal void DeliverContact(GameObject target, in ContactReport report)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        var list = target.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Hooks & HookMask.Contact) == 0 || !c.Started || c.Destroyed || !c.Enabled)
            {
                continue;
            }

            try
            {
                c.OnContact(report);
            }
            catch (Exception e)
            {
                ReportFault(c, "contact", e);
            }
        }
    }

    internal void DeliverTrigger(GameObject target, GameObject other, bool enter)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        var list = target.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Hooks & HookMask.Trigger) == 0 || !c.Started || c.Destroyed || !c.Enabled)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    c.OnTriggerEnter(other);
                }
                else
                {
                    c.OnTriggerLeave(other);
                }
            }
            catch (Exception e)
            {
                ReportFault(c, enter ? "trigger enter" : "trigger leave", e);
            }
        }
    }

    private void ApplyDestroys()
    {
        if (componentDestroyQueue.Count > 0)
        {
            foreach (var c in componentDestroyQueue)
            {
                DestroyComponentNow(c);
                c.GameObject.RemoveFromList(c);
            }

            componentDestroyQueue.Clear();
        }

        if (destroyQueue.Count > 0)
        {
            // Destroyed-hooks may destroy more; take them in the same pass.
            for (var i = 0; i < destroyQueue.Count; i++)
            {
                var go = destroyQueue[i];
                go.Transform.DetachFromParentForDestroy();
                DestroyTree(go);
            }

            destroyQueue.Clear();
        }

        if (anyDestroyed)
        {
            anyDestroyed = false;
            physicsHooks.RemoveAll(static c => c.Destroyed);
            frameHooks.RemoveAll(static c => c.Destroyed);
            afterFrameHooks.RemoveAll(static c => c.Destroyed);
        }
    }
}
