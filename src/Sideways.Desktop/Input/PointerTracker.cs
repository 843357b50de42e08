using System.Numerics;

namespace Sideways.Desktop.Input;

/// <summary>What happened to one pointer between two samples.</summary>
internal enum PointerChange
{
    Down,
    Move,
    Up,
}

/// <summary>
/// Turns "these pointers are down at these places now" (the mouse and every touch, each with its own id) into
/// down, move and up events, so several fingers can hold gas and steering at once.
/// </summary>
internal sealed class PointerTracker
{
    private readonly List<(int Id, Vector2 Position)> down = new();
    private readonly List<(int Id, Vector2 Position)> now = new();
    private readonly List<(PointerChange Change, int Id, Vector2 Position)> events = new();

    public IReadOnlyList<(PointerChange Change, int Id, Vector2 Position)> Events => events;

    /// <summary>Starts a sample; add the pointers that are down, then call <see cref="End"/>.</summary>
    public void Begin()
    {
        now.Clear();
        events.Clear();
    }

    public void Add(int id, Vector2 position)
    {
        for (var i = 0; i < now.Count; i++)
        {
            if (now[i].Id == id)
            {
                return;
            }
        }

        now.Add((id, position));
    }

    /// <summary>Compares with the last sample: lifted pointers go up first, then moves, then new ones go down.</summary>
    public void End()
    {
        for (var i = down.Count - 1; i >= 0; i--)
        {
            if (IndexOf(now, down[i].Id) < 0)
            {
                events.Add((PointerChange.Up, down[i].Id, down[i].Position));
                down.RemoveAt(i);
            }
        }

        for (var i = 0; i < now.Count; i++)
        {
            var (id, pos) = now[i];
            var at = IndexOf(down, id);
            if (at < 0)
            {
                down.Add((id, pos));
                events.Add((PointerChange.Down, id, pos));
            }
            else if (down[at].Position != pos)
            {
                down[at] = (id, pos);
                events.Add((PointerChange.Move, id, pos));
            }
        }
    }

    private static int IndexOf(List<(int Id, Vector2 Position)> list, int id)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }
}
