using System.Numerics;

namespace Sideways.Game.Content.City;

/// <summary>What a block of the grid holds.</summary>
public enum BlockKind
{
    Buildings,
    Park,
    BuildingSite,
    Square,
}

/// <summary>
/// The City's plan: a square grid of blocks between two-lane roads, driven on the right, with the
/// harbour beyond the southern road. Roads run along x = Line(i) and z = Line(j).
/// </summary>
public static class CityLayout
{
    /// <summary>Blocks per side.</summary>
    public const int Blocks = 6;

    /// <summary>Distance between neighbouring road centre lines.</summary>
    public const float Pitch = 64f;

    /// <summary>Half the width of the carriageway (two lanes).</summary>
    public const float RoadHalfWidth = 6f;

    /// <summary>Lane centre distance from the road's centre line.</summary>
    public const float LaneOffset = 3f;

    public const float PavementWidth = 4f;
    public const float KerbHeight = 0.15f;

    /// <summary>Distance from a crossing's centre to its stop lines; the zebra lies between them and the crossing.</summary>
    public const float StopLineDistance = RoadHalfWidth + 4.5f;

    /// <summary>Where the quay ends and the water begins (south of the last road).</summary>
    public static float QuayEdge => Line(0) - RoadHalfWidth - 10f;

    public const float WaterLevel = -1.6f;

    /// <summary>The outermost extent of the built ground (north, east and west).</summary>
    public static float Outer => Line(Blocks) + 48f;

    /// <summary>Centre line of road <paramref name="i"/> (0..Blocks).</summary>
    public static float Line(int i) => (i - (Blocks / 2f)) * Pitch;

    /// <summary>Centre of block (bx, bz).</summary>
    public static Vector3 BlockCenter(int bx, int bz) =>
        new((Line(bx) + Line(bx + 1)) * 0.5f, 0f, (Line(bz) + Line(bz + 1)) * 0.5f);

    /// <summary>Size of a block's raised pavement (kerb to kerb).</summary>
    public static float BlockSize => Pitch - (2f * RoadHalfWidth);

    /// <summary>Size of the part of a block inside its pavement ring.</summary>
    public static float LotSize => BlockSize - (2f * PavementWidth);

    public static Vector3 Crossing(int i, int j) => new(Line(i), 0f, Line(j));

    public static BlockKind Kind(int bx, int bz) => (bx, bz) switch
    {
        (1, 3) => BlockKind.Park,
        (4, 1) => BlockKind.BuildingSite,
        (2, 2) => BlockKind.Square,
        (4, 4) => BlockKind.Square,
        _ => BlockKind.Buildings,
    };

    /// <summary>Whether crossing (i, j) has traffic lights (the traffic runs on the inner roads only).</summary>
    public static bool HasLights(int i, int j) => i >= 1 && i <= Blocks - 1 && j >= 1 && j <= Blocks - 1;

    /// <summary>
    /// The player's start: on the harbour road, in the eastbound lane, facing east with a long straight ahead
    /// (two quiet crossings of the outer ring, no traffic, lamps only on the pavements).
    /// </summary>
    public static Vector3 SpawnPosition => new(Line(0) + 16f, 0.6f, Line(0) - LaneOffset);

    public static float SpawnYaw => 90f;
}
