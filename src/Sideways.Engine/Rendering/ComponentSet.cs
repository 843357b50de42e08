using Sideways.Engine.Scene;

namespace Sideways.Engine.Rendering;

/// <summary>
/// The living components of one kind (created, not yet destroyed), so the desktop draws and plays them
/// without walking the scene graph. Order is not kept: removal swaps the last one in.
/// </summary>
public sealed class ComponentSet<T>
    where T : Component
{
    private readonly List<T> items = new();
    private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);

    public int Count => items.Count;

    public T this[int i] => items[i];

    internal void Add(T c)
    {
        if (index.TryAdd(c, items.Count))
        {
            items.Add(c);
        }
    }

    internal void Remove(T c)
    {
        if (!index.Remove(c, out var i))
        {
            return;
        }

        var last = items.Count - 1;
        if (i != last)
        {
            var moved = items[last];
            items[i] = moved;
            index[moved] = i;
        }

        items.RemoveAt(last);
    }
}
