using System.Collections;
using System.Numerics;
using Sideways.Engine.Time;

namespace Sideways.Engine.Scene;

/// <summary>
/// Game behaviour on a scene object. Hooks run in the engine's frame order:
/// created, first activated, every physics step, every frame, after all per-frame work,
/// contacts and triggers, destroyed. An inactive object's components get no calls.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;
    private bool enabled = true;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public GameEngine Engine => GameObject.Engine;

    public string Name => gameObject?.Name ?? string.Empty;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !Destroyed && gameObject is not null && gameObject.IsAlive;

    /// <summary>Disabled components keep their state but get no frame or step calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (gameObject is not null)
            {
                OnEnabledChanged();
            }

            if (value && gameObject is not null)
            {
                gameObject.Engine.OnComponentEnabled(this);
            }
        }
    }

    /// <summary>Runs only while the object is active and the component enabled.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject is not null && gameObject.ActiveInHierarchy;

    internal bool Destroyed { get; set; }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool InPending { get; set; }

    internal int Order { get; set; }

    internal HookMask Hooks { get; set; }

    internal void Bind(GameObject owner) => gameObject = owner;

    // --- hooks -------------------------------------------------------------------------

    /// <summary>When its object is built (before anything in the scene is first activated).</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Once, before its first physics step or frame, on the first frame its object is active.</summary>
    protected internal virtual void OnFirstActivated()
    {
    }

    /// <summary>Every fixed 0.02 s physics step of game time.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>Every frame.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>After every component's frame hook.</summary>
    protected internal virtual void OnAfterFrame()
    {
    }

    /// <summary>Once when a touch with another body begins.</summary>
    protected internal virtual void OnContact(in ContactReport contact)
    {
    }

    protected internal virtual void OnTriggerEnter(GameObject other)
    {
    }

    protected internal virtual void OnTriggerLeave(GameObject other)
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>When <see cref="Enabled"/> flips on a component that has an object (engine parts that others index).</summary>
    private protected virtual void OnEnabledChanged()
    {
    }

    // --- helpers -----------------------------------------------------------------------

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence: yield null for the next frame, a <see cref="WaitSeconds"/> to wait in game time.</summary>
    public Sequence StartSequence(IEnumerator routine) => Engine.Sequences.Start(this, routine);

    public void StopSequence(Sequence sequence) => Engine.Sequences.Stop(sequence);

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    /// <summary>Runs one of this component's public operations by name after a delay in game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.DelayedCalls.Add(this, methodName, delaySeconds);

    public void Invoke(Action action, float delaySeconds) => Engine.DelayedCalls.Add(this, action, delaySeconds);

    public void CancelInvoke(string methodName) => Engine.DelayedCalls.Cancel(this, methodName);

    public void CancelInvoke() => Engine.DelayedCalls.CancelAll(this);

    public bool IsInvoking(string methodName) => Engine.DelayedCalls.IsPending(this, methodName);

    protected GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Engine.Instantiate(template, position, rotation, parent);

    protected void Destroy(GameObject target) => Engine.Destroy(target);

    protected void Destroy(Component target) => Engine.Destroy(target);

    public override string ToString() => $"{GetType().Name} on '{Name}'";
}

[Flags]
internal enum HookMask
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    AfterFrame = 4,
    Contact = 8,
    Trigger = 16,
}

/// <summary>The one "empty" check: a reference that is null or was destroyed reads as empty.</summary>
public static class Existence
{
    public static bool Exists(this Component? component) => component is not null && component.IsAlive;

    public static bool Exists(this GameObject? gameObject) => gameObject is not null && gameObject.IsAlive;

    public static bool Exists(this Transform? transform) => transform is not null && transform.GameObject.IsAlive;
}
