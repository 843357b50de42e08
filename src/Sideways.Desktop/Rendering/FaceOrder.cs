using System.Numerics;

namespace Sideways.Desktop.Rendering;

/// <summary>
/// A mesh's triangles laid out so that, for any eye, the ones facing it are a few runs of the index buffer.
/// Triangles facing straight along an axis (the walls, roofs and kerbs of box-built scenery) are put in blocks
/// by axis and side, sorted by where their plane lies; the rest follow. From an eye at <c>x</c> the faces
/// towards −x facing it are those with their plane past <c>x</c> (the end of their block) and those towards +x
/// the ones before it (the start of the next block): one run per axis. The GPU culls back faces anyway, but a
/// software renderer shades every vertex it is handed first, and half of a box's vertices belong to faces
/// turned away.
/// </summary>
internal sealed class FaceOrder
{
    // Faces this close to edge-on are kept: the GPU may still see them from the front.
    private const float Margin = 1e-3f;

    // Triangles where each of the six blocks begins (−x, +x, −y, +y, −z, +z), then where the rest begin.
    private readonly int[] start;

    // Per triangle of the six blocks: the position of its plane along the block's axis, ascending in each block.
    private readonly float[] planes;
    private readonly int triangles;

    private FaceOrder(int[] start, float[] planes, int triangles)
    {
        this.start = start;
        this.planes = planes;
        this.triangles = triangles;
    }

    /// <summary>Triangles facing along an axis; the others are always drawn.</summary>
    public int AxisTriangles => start[6];

    /// <summary>
    /// Orders the triangles of <paramref name="indices"/> (three per triangle, counter-clockwise from the front)
    /// in place, and returns how to find the front-facing runs; null when no triangle faces along an axis.
    /// </summary>
    public static FaceOrder? Arrange(ReadOnlySpan<Vector3> positions, Span<int> indices)
    {
        var count = indices.Length / 3;
        var block = new int[count];
        var plane = new float[count];
        var axis = 0;
        for (var t = 0; t < count; t++)
        {
            var a = positions[indices[t * 3]];
            var n = Vector3.Cross(positions[indices[(t * 3) + 1]] - a, positions[indices[(t * 3) + 2]] - a);
            (block[t], plane[t]) = Classify(n, a);
            if (block[t] < 6)
            {
                axis++;
            }
        }

        if (axis == 0)
        {
            return null;
        }

        // Stable, so the two triangles of a quad stay next to each other and share their vertices in the cache.
        var order = new int[count];
        for (var t = 0; t < count; t++)
        {
            order[t] = t;
        }

        Array.Sort(order, (x, y) => block[x] != block[y] ? block[x].CompareTo(block[y]) : plane[x] != plane[y] ? plane[x].CompareTo(plane[y]) : x.CompareTo(y));
        var sorted = indices.ToArray();
        var start = new int[7];
        var planes = new float[axis];
        for (var k = 0; k < count; k++)
        {
            var t = order[k];
            sorted.AsSpan(t * 3, 3).CopyTo(indices[(k * 3)..]);
            if (block[t] < 6)
            {
                planes[k] = plane[t];
            }

            for (var b = block[t] + 1; b < 7; b++)
            {
                start[b] = k + 1;
            }
        }

        return new FaceOrder(start, planes, count);
    }

    /// <summary>
    /// The runs of triangles facing an eye at <paramref name="eye"/> (in the mesh's own space) into
    /// <paramref name="runs"/> as (first triangle, count) pairs; returns how many runs.
    /// </summary>
    public int FrontRuns(Vector3 eye, Span<(int First, int Count)> runs)
    {
        var n = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            var at = axis == 0 ? eye.X : axis == 1 ? eye.Y : eye.Z;
            var minus = (start[axis * 2], start[(axis * 2) + 1]);
            var plus = (start[(axis * 2) + 1], start[(axis * 2) + 2]);

            // Facing −axis and in front of the eye: planes past it, the end of the block.
            var from = FirstAbove(minus.Item1, minus.Item2, at - Margin);

            // Facing +axis and behind the eye: planes before it, the start of the next block.
            var to = FirstAbove(plus.Item1, plus.Item2, at + Margin);
            n = Append(runs, n, from, to - from);
        }

        return Append(runs, n, start[6], triangles - start[6]);
    }

    /// <summary>The first triangle in [from, to) whose plane lies above <paramref name="value"/>.</summary>
    private int FirstAbove(int from, int to, float value)
    {
        while (from < to)
        {
            var mid = (from + to) >>> 1;
            if (planes[mid] > value)
            {
                to = mid;
            }
            else
            {
                from = mid + 1;
            }
        }

        return from;
    }

    private static int Append(Span<(int First, int Count)> runs, int n, int first, int count)
    {
        if (count <= 0)
        {
            return n;
        }

        if (n > 0 && runs[n - 1].First + runs[n - 1].Count == first)
        {
            runs[n - 1].Count += count;
            return n;
        }

        runs[n] = (first, count);
        return n + 1;
    }

    /// <summary>The block of a triangle with (unnormalised) normal <paramref name="n"/> through <paramref name="a"/>, and its plane.</summary>
    private static (int Block, float Plane) Classify(Vector3 n, Vector3 a)
    {
        var length = n.Length();
        if (!(length > 0f))
        {
            // Degenerate: nothing to see, but drawn with the rest rather than guessed at.
            return (6, 0f);
        }

        n /= length;
        const float straight = 1e-5f;
        for (var axis = 0; axis < 3; axis++)
        {
            var along = axis == 0 ? n.X : axis == 1 ? n.Y : n.Z;
            var across = (n.X * n.X) + (n.Y * n.Y) + (n.Z * n.Z) - (along * along);
            if (across < straight * straight)
            {
                var plane = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
                return ((axis * 2) + (along > 0f ? 1 : 0), plane);
            }
        }

        return (6, 0f);
    }

    /// <summary>The most runs <see cref="FrontRuns"/> gives.</summary>
    public const int MaxRuns = 4;
}
