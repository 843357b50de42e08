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
    private readonly List<(int Id, Vector2 Position)> taps = new();
    private readonly List<(PointerChange Change, int Id, Vector2 Position)> events = new();

    public IReadOnlyList<(PointerChange Change, int Id, Vector2 Position)> Events => events;

    /// <summary>Starts a sample; add the pointers that are down, then call <see cref="End"/>.</summary>
    public void Begin()
    {
        now.Clear();
        taps.Clear();
        events.Clear();
    }

    /// <summary>
    /// A pointer went down and up again between two samples (a quick click, a touchpad tap): it is reported
    /// down and up in this sample, so a tap shorter than a frame still clicks. Ignored while the pointer is
    /// held, or was at the last sample: the device saw that press itself.
    /// </summary>
    public void AddTap(int id, Vector2 position)
    {
        if (IndexOf(down, id) < 0 && IndexOf(now, id) < 0 && IndexOf(taps, id) < 0)
        {
            taps.Add((id, position));
        }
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

    /// <summary>Compares with the last sample: lifted pointers go up first, then moves, then new ones go down, then taps.</summary>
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

        for (var i = 0; i < taps.Count; i++)
        {
            // Down now (added above) means the device saw the press after all.
            if (IndexOf(down, taps[i].Id) < 0)
            {
                events.Add((PointerChange.Down, taps[i].Id, taps[i].Position));
                events.Add((PointerChange.Up, taps[i].Id, taps[i].Position));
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
