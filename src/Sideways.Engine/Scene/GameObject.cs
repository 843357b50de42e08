/*
 * Keeps a node's own active switch apart from a cached flag that covers its whole parent chain.
 * SetActive and OnParentChanged both end in RecomputeActive, which updates that flag, tells the
 * physics and the engine, then walks down the children. Name and tag changes are reported to
 * Engine.Objects before they are stored. Component lookups scan the node's list in order and walk
 * the Transform tree up or down, passing over destroyed components.
 */
using System.Numerics;

namespace Sideways.Engine.Scene;

/// <summary>A node of the scene graph: name, tag, active flag, transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private string tag = "Untagged";
    private string name;
    private bool activeSelf = true;
    /// <summary>
    /// Holds only the chain of activeSelf flags; ActiveInHierarchy adds the object's life and its
    /// scene's loading on top. Children compute theirs from this field, so a scene's Loaded can
    /// change without a walk of the tree.
    /// </summary>
    private bool activeInHierarchy;

    internal GameObject(GameEngine engine, string name, SceneData scene)
    {
        Engine = engine;
        this.name = name;
        Scene = scene;
        Transform = new Transform(this);
        // Matches a node with no parent and activeSelf true. It is set directly, so no activation
        // is reported from here.
        activeInHierarchy = true;
    }

    public GameEngine Engine { get; }

    public Transform Transform { get; }

    public string Name
    {
        get => name;
        set
        {
            if (name == value)
            {
                return;
            }

            // Called while the field still holds the old name, so code reading Name during the
            // call gets the old one.
            Engine.Objects.Rename(this, name, value);
            name = value;
        }
    }

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value)
            {
                return;
            }

            Engine.Objects.Retag(this, tag, value);
            tag = value;
        }
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>False once destroyed (at the end of the frame the destroy was asked in).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Destroy was asked for; the object still runs until the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active only when it and all its parents are active, and its scene is loaded.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && IsAlive && Scene.Loaded;

    internal SceneData Scene { get; set; }

    /// <summary>Static (bodiless, solid) colliders registered on this object: its moves and activity concern the physics step.</summary>
    internal int StaticColliders;

    /// <summary>Trigger volumes registered on this object: its activity concerns the physics step.</summary>
    internal int Triggers;

    // Trigger volumes on this object that ride on no body: the physics world relies on hearing when they move.
    internal int FixedTriggers;

    public string SceneName => Scene.Name;

    public bool Persistent => Scene.IsPersistent;

    /// <summary>
    /// The live list behind a read-only type, not a copy: adding or removing a component while
    /// enumerating it breaks the enumeration.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RecomputeActive();
    }

    internal void OnParentChanged() => RecomputeActive();

    private void RecomputeActive()
    {
        var parent = Transform.Parent;
        var now = activeSelf && (parent is null || parent.GameObject.activeInHierarchy);
        // An unchanged flag ends the walk, as the children's flags depend on this node only
        // through it. Under a parent being switched on, a child with activeSelf false stays false
        // and its subtree is not visited.
        if (now == activeInHierarchy)
        {
            return;
        }

        // Must be stored before the loop below, because each child reads its parent's field.
        activeInHierarchy = now;
        if ((StaticColliders | Triggers) != 0)
        {
            Engine.Physics.CollidersChanged(StaticColliders != 0, Triggers != 0);
        }

        if (now)
        {
            Engine.OnObjectActivated(this);
        }

        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            kids[i].GameObject.RecomputeActive();
        }
    }

    /// <summary>
    /// Marks this object alone; children have their own IsAlive. Its components read as not alive
    /// from here on, since Component.IsAlive asks the owner too.
    /// </summary>
    internal void MarkDead()
    {
        IsAlive = false;
        if ((StaticColliders | Triggers) != 0)
        {
            Engine.Physics.CollidersChanged(true, true);
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        Engine.Attach(this, c);
        return c;
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        Engine.Attach(this, component);
        return component;
    }

    internal void AddToList(Component c) => components.Add(c);

    internal void RemoveFromList(Component c) => components.Remove(c);

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            // T may be an interface, as it is only bound to class. Disabled components are found
            // as well.
            if (components[i] is T t && components[i].IsAlive)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // The out value is null whenever this returns false, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var found = kids[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // Begins with this object itself and ignores active flags.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true)
        where T : class
    {
        // Adds to the caller's list without clearing it. Stopping here drops the whole subtree,
        // since nothing below an inactive parent is active.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && components[i].IsAlive)
            {
                into.Add(t);
            }
        }

        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            kids[i].GameObject.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>Makes a child object with a local position.</summary>
    public GameObject CreateChild(string childName, Vector3 localPosition = default)
    {
        var child = Engine.CreateObject(childName, this.Transform);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public override string ToString() => name;
}
