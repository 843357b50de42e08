using System.Numerics;

namespace Sideways.Game.Traffic;

/// <summary>
/// A square grid of straight roads: centre lines at x = <see cref="Lines"/>[i] (running north-south) and at
/// z = <see cref="Lines"/>[j] (running east-west). A pursuer uses it to drive round the blocks instead of into them.
/// </summary>
public sealed class RoadGrid
{
    /// <summary>Road centre lines, in increasing order; the same along both axes.</summary>
    public float[] Lines = Array.Empty<float>();

    /// <summary>How near a road's line something still counts as on it (the carriageway and its pavements).</summary>
    public float Reach = 10f;

    /// <summary>How near a crossing's centre a car turns into the next road (it sweeps wide through the crossing).</summary>
    public float TurnIn = 6f;

    /// <summary>Distance of a lane's middle from its road's centre line (traffic keeps right).</summary>
    public float LaneOffset = 3f;

    /// <summary>How far along its road ahead of itself a car aims, so it steers back into its lane after a wide turn.</summary>
    public float LookAhead = 15f;

    /// <summary>
    /// How a car at <paramref name="from"/> heading along <paramref name="forward"/> gets to <paramref name="to"/> along the roads: the crossing where it turns
    /// next, and the point it aims at on the way there (<see cref="LookAhead"/> along its lane). False when it should
    /// head straight for <paramref name="to"/>: it is off the roads, on the target's own road, or at the last crossing.
    /// </summary>
    public bool Route(Vector3 from, Vector3 forward, Vector3 to, out Vector3 crossing, out Vector3 aim)
    {
        crossing = default;
        aim = default;
        if (Lines.Length == 0)
        {
            return false;
        }

        var ti = Nearest(to.X);
        var tj = Nearest(to.Z);
        var targetOnNorthSouth = MathF.Abs(to.X - Lines[ti]) <= Reach;
        var targetOnEastWest = MathF.Abs(to.Z - Lines[tj]) <= Reach;
        var ci = On(from.X, Reach);
        var cj = On(from.Z, Reach);
        if (ci < 0 && cj < 0)
        {
            return false;
        }

        if ((ci >= 0 && ci == ti && targetOnNorthSouth) || (cj >= 0 && cj == tj && targetOnEastWest))
        {
            return false;
        }

        // Nearly at a crossing: the car is as good as on the cross road, so it turns in.
        if (ci >= 0 && cj < 0)
        {
            cj = On(from.Z, TurnIn);
        }
        else if (cj >= 0 && ci < 0)
        {
            ci = On(from.X, TurnIn);
        }

        if (ci >= 0 && cj >= 0)
        {
            if ((ci == ti && targetOnNorthSouth) || (cj == tj && targetOnEastWest) || (ci == ti && cj == tj))
            {
                return false;
            }

            // At a crossing: along the way with the farther to go, unless that road is the one it is on.
            var alongNorthSouth = MathF.Abs(to.Z - from.Z) >= MathF.Abs(to.X - from.X) ? tj != cj : ti == ci;
            return Leg(from, alongNorthSouth, alongNorthSouth ? ci : ti, alongNorthSouth ? tj : cj, out crossing, out aim);
        }

        // Between crossings, heading away from the way on: on to the crossing ahead and turn there, rather than turn
        // round on a road too narrow for it.
        var northSouth = ci >= 0;
        var cross = northSouth ? tj : ti;
        var along = northSouth ? Lines[cross] - from.Z : Lines[cross] - from.X;
        var heading = northSouth ? forward.Z : forward.X;
        if (along * heading < 0f)
        {
            cross = Ahead(northSouth ? from.Z : from.X, heading);
        }

        return Leg(from, northSouth, northSouth ? ci : cj, cross, out crossing, out aim);
    }

    /// <summary>The next road line past <paramref name="v"/> in the direction of <paramref name="heading"/>'s sign (the last one at the edge).</summary>
    private int Ahead(float v, float heading)
    {
        if (heading > 0f)
        {
            for (var i = 0; i < Lines.Length; i++)
            {
                if (Lines[i] > v)
                {
                    return i;
                }
            }

            return Lines.Length - 1;
        }

        for (var i = Lines.Length - 1; i >= 0; i--)
        {
            if (Lines[i] < v)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>Along road <paramref name="road"/> (north-south or east-west) to its crossing with road <paramref name="cross"/>.</summary>
    private bool Leg(Vector3 from, bool northSouth, int road, int cross, out Vector3 crossing, out Vector3 aim)
    {
        var x = northSouth ? Lines[road] : Lines[cross];
        var z = northSouth ? Lines[cross] : Lines[road];
        crossing = new Vector3(x, from.Y, z);
        var along = northSouth ? z - from.Z : x - from.X;
        var dir = along < 0f ? -1f : 1f;
        var step = dir * MathF.Min(LookAhead, MathF.Abs(along));

        // Keeping right: heading +z the lane is at +x of the line, heading +x it is at -z.
        aim = northSouth
            ? new Vector3(x + (dir * LaneOffset), from.Y, from.Z + step)
            : new Vector3(from.X + step, from.Y, z - (dir * LaneOffset));
        return true;
    }

    private int Nearest(float v)
    {
        var best = 0;
        for (var i = 1; i < Lines.Length; i++)
        {
            if (MathF.Abs(v - Lines[i]) < MathF.Abs(v - Lines[best]))
            {
                best = i;
            }
        }

        return best;
    }

    private int On(float v, float within)
    {
        var i = Nearest(v);
        return MathF.Abs(v - Lines[i]) <= within ? i : -1;
    }
}
