using System.Numerics;

namespace Sideways.Engine.Scene;

/// <summary>Position, rotation and scale relative to a parent; world values are cached until something above changes.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Matrix4x4 inverseWorld = Matrix4x4.Identity;
    private bool dirty = true;

    // The inverse is made on first use after a change: a parent that stays put (the traffic's group)
    // is inverted once, not once per child per frame.
    private bool inverseStale = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Raised after any local change; kept as a plain counter so watchers can poll without events.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Raised each time the world pose goes stale (this transform or one above it changed). A watcher that reads
    /// the world pose and then keeps this number knows nothing moved while it stays the same: reading refreshes,
    /// so the next change anywhere above makes the pose stale again and raises it.
    /// </summary>
    public int WorldVersion { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Matrix4x4 WorldMatrix
    {
        get { Refresh(); return world; }
    }

    public Vector3 Position
    {
        get { Refresh(); return world.Translation; }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>Set on a physics body's transform: its drawn pose between the last two steps.</summary>
    public RenderPose? RenderPose { get; internal set; }

    /// <summary>The world pose as drawn this frame: carried along with the moving body it rides on, if any.</summary>
    public Matrix4x4 RenderMatrix => RidingPose() is { } p ? WorldMatrix * p.Correction : WorldMatrix;

    /// <summary>The drawn position (see <see cref="RenderMatrix"/>).</summary>
    public Vector3 RenderPosition => RidingPose() is { } p ? Vector3.Transform(Position, p.Correction) : Position;

    /// <summary>The drawn rotation (see <see cref="RenderMatrix"/>).</summary>
    public Quaternion RenderRotation => RidingPose() is { } p ? Quaternion.Normalize(p.CorrectionRotation * Rotation) : Rotation;

    private RenderPose? RidingPose()
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t.RenderPose is { } pose)
            {
                if (pose.Applies(t))
                {
                    return pose;
                }

                // A body moved since its step is drawn as it stands; a pose only ever shown (a replay's) gives way to the body's.
                if (pose.Pushed)
                {
                    return null;
                }
            }
        }

        return null;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World scale along the local axes (exact without shear).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Refresh();
        if (inverseStale)
        {
            Matrix4x4.Invert(world, out inverseWorld);
            inverseStale = false;
        }

        return Vector3.Transform(worldPoint, inverseWorld);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Conjugate(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Euler.ToQuaternion(eulerDegrees);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = LookRotation(dir, up);
    }

    /// <summary>A rotation whose forward (+z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            r = Vector3.Cross(Vector3.UnitX, f).LengthSquared() > 1e-6f ? Vector3.Cross(Vector3.UnitY, f) : Vector3.UnitX;
            if (r.LengthSquared() < 1e-10f)
            {
                r = Vector3.UnitX;
            }
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>A direct child by name, or a path "a/b/c" of children.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (part.SequenceEqual(child.GameObject.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
            if (slash < 0)
            {
                return current;
            }

            start = slash + 1;
        }

        return current;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }

            var found = child.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
            }
        }

        var pos = Position;
        var rot = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        GameObject.OnParentChanged();
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
        }
        else
        {
            MarkDirty();
        }
    }

    /// <summary>Moves this object after its siblings, so UI draws it on top of them.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null)
        {
            return;
        }

        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    internal List<Transform> Children => children;

    private void MarkDirty()
    {
        Version++;
        MarkSubtreeDirty();
    }

    private void MarkSubtreeDirty()
    {
        if (dirty)
        {
            // Children of a dirty transform are already dirty: nothing below can be stale-but-clean.
            return;
        }

        dirty = true;
        WorldVersion++;
        if (GameObject.StaticColliders != 0)
        {
            GameObject.Engine.Physics.CollidersChanged(true, false);
        }

        if (GameObject.FixedTriggers != 0)
        {
            GameObject.Engine.Physics.FixedTriggersMoved();
        }

        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkSubtreeDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        // Scale × rotation × translation, written out: the scale multiplies the rotation's rows and the
        // translation is the last row, so no matrix products are needed (and the result is the same to the bit).
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        if (localScale != Vector3.One)
        {
            local.M11 *= localScale.X;
            local.M12 *= localScale.X;
            local.M13 *= localScale.X;
            local.M21 *= localScale.Y;
            local.M22 *= localScale.Y;
            local.M23 *= localScale.Y;
            local.M31 *= localScale.Z;
            local.M32 *= localScale.Z;
            local.M33 *= localScale.Z;
        }

        local.M41 = localPosition.X;
        local.M42 = localPosition.Y;
        local.M43 = localPosition.Z;
        if (Parent is null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            world = local * Parent.WorldMatrix;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }

        dirty = false;
        inverseStale = true;
    }
}
