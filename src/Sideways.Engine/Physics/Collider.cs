using System.Numerics;
using Sideways.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="Rigidbody"/> on its object or
/// a parent; without one it is static geometry. Ray casts and wheels report it, and its object's name and
/// tag say what it is (e.g. the tag "SandandGrass" for rough ground).
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private bool isPost;

    /// <summary>A trigger volume reports enter and leave of bodies and never collides or stops rays.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => Rebuild(ref isTrigger, value);
    }

    /// <summary>The body this collider moves with, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    public string Tag => GameObject.Tag;

    /// <summary>Scenery's sliding friction against the bodies that touch it (a thin post is slippery, so a car slides off it).</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>
    /// A thin upright post (lamp, pole, trunk): as scenery a box collider makes it a round post of the box's height
    /// and smaller width, and a car's nose or tail meets it as the curved thing it is, not as a flat face.
    /// </summary>
    public bool IsPost
    {
        get => isPost;
        set => Rebuild(ref isPost, value);
    }

    internal JBody? StaticBody;

    /// <summary>On the world's list of scenery colliders (with a body while active, without one while switched off).</summary>
    internal bool InStatics;
    internal Vector3 StaticPosition;
    internal Quaternion StaticRotation;
    internal bool Registered;

    /// <summary>A trigger on no body, counted in its object's fixed triggers (its transform tells the world when it moves).</summary>
    internal bool CountedFixed;

    /// <summary>Overlapping bodies of a trigger, by last step.</summary>
    internal List<Rigidbody> Inside = new();
    internal List<Rigidbody> InsideNow = new();

    /// <summary>Sets a flag that decides what the world builds for this collider, and has it built again if it changed.</summary>
    private void Rebuild(ref bool flag, bool value)
    {
        if (flag != value)
        {
            flag = value;
            Engine.Physics.ColliderChanged(this);
        }
    }

    /// <summary>World-space axis-aligned bounds of the collider, for queries.</summary>
    public abstract void GetWorldBounds(out Vector3 min, out Vector3 max);

    protected internal override void OnCreated() => Engine.Physics.Register(this);

    protected internal override void OnDestroyed() => Engine.Physics.Unregister(this);

    // A switched-off collider leaves the world's bodies, pairs and queries.
    private protected override void OnEnabledChanged() => Engine.Physics.CollidersChanged(true, true);
}
