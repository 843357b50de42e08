namespace Sideways.Engine.Scene;

/// <summary>Tag and name indexes over the loaded objects, so look-ups never scan the scene.</summary>
public sealed class ObjectRegistry
{
    private readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);

    internal void Add(GameObject o)
    {
        Bucket(byTag, o.Tag).Add(o);
        Bucket(byName, o.Name).Add(o);
    }

    internal void Remove(GameObject o)
    {
        if (byTag.TryGetValue(o.Tag, out var t))
        {
            t.Remove(o);
        }

        if (byName.TryGetValue(o.Name, out var n))
        {
            n.Remove(o);
        }
    }

    internal void Retag(GameObject o, string oldTag, string newTag)
    {
        if (!o.Scene.Loaded)
        {
            return;
        }

        if (byTag.TryGetValue(oldTag, out var t))
        {
            t.Remove(o);
        }

        Bucket(byTag, newTag).Add(o);
    }

    internal void Rename(GameObject o, string oldName, string newName)
    {
        if (!o.Scene.Loaded)
        {
            return;
        }

        if (byName.TryGetValue(oldName, out var n))
        {
            n.Remove(o);
        }

        Bucket(byName, newName).Add(o);
    }

    /// <summary>The first active, living object with the tag, or null.</summary>
    public GameObject? FindWithTag(string tag) => FirstActive(byTag, tag);

    /// <summary>The first active, living object with the name, or null.</summary>
    public GameObject? Find(string name) => FirstActive(byName, name);

    /// <summary>Any living object with the name, active or not (for UI scripts and tests).</summary>
    public GameObject? FindIncludingInactive(string name) => FirstLiving(byName, name);

    /// <summary>Any living object with the tag, active or not (panels that start hidden).</summary>
    public GameObject? FindWithTagIncludingInactive(string tag) => FirstLiving(byTag, tag);

    private static GameObject? FirstLiving(Dictionary<string, List<GameObject>> index, string key)
    {
        if (!index.TryGetValue(key, out var list))
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].IsAlive && !list[i].IsDestroying)
            {
                return list[i];
            }
        }

        return null;
    }

    private static GameObject? FirstActive(Dictionary<string, List<GameObject>> index, string key)
    {
        if (!index.TryGetValue(key, out var list))
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].ActiveInHierarchy)
            {
                return list[i];
            }
        }

        return null;
    }

    private static List<GameObject> Bucket(Dictionary<string, List<GameObject>> index, string key)
    {
        if (!index.TryGetValue(key, out var list))
        {
            list = new List<GameObject>();
            index[key] = list;
        }

        return list;
    }
}
