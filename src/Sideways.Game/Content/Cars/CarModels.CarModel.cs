using System.Numerics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// The visual model of one player car, as <see cref="CarModels.Build"/> made it: every object and
/// material the car's controller, the camera modes and the garage's selectors hook into.
/// Positions are local to <see cref="Root"/>: x right, y up (0 = the ground under the car at rest), z forward.
/// </summary>
public sealed record CarModel
{
    public required int CarIndex { get; init; }

    /// <summary>The car's display name (the garage header shows it).</summary>
    public required string Name { get; init; }

    /// <summary>"Car Model": everything below hangs off it.</summary>
    public required GameObject Root { get; init; }

    /// <summary>The body, tagged "Vehicle": ride height and tilt move it; it sits at the root's origin.</summary>
    public required GameObject Body { get; init; }

    /// <summary>"chassis", under <see cref="Body"/>: the part of the body that leans.</summary>
    public required GameObject Chassis { get; init; }

    /// <summary>The four visible wheels, "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR", direct children of the root. Each shows the active wheel set.</summary>
    public required GameObject WheelFL { get; init; }

    public required GameObject WheelFR { get; init; }

    public required GameObject WheelRL { get; init; }

    public required GameObject WheelRR { get; init; }

    /// <summary>FL, FR, RL, RR.</summary>
    public required IReadOnlyList<GameObject> Wheels { get; init; }

    /// <summary>Wheel centres at rest, FL, FR, RL, RR.</summary>
    public required IReadOnlyList<Vector3> WheelPositions { get; init; }

    public required float WheelRadius { get; init; }

    public required float WheelWidth { get; init; }

    /// <summary>Distance between the front and rear axles.</summary>
    public required float Wheelbase { get; init; }

    /// <summary>Distance between the left and right wheel centres.</summary>
    public required float Track { get; init; }

    /// <summary>Seven variants each, option 0..6 in order; only variant 0 is active at first.</summary>
    public required IReadOnlyList<GameObject> Hoods { get; init; }

    public required IReadOnlyList<GameObject> Roofs { get; init; }

    public required IReadOnlyList<GameObject> Spoilers { get; init; }

    /// <summary>Wheel sets: switching one of these on shows its rims on all four wheels (from the next after-frame on).</summary>
    public required IReadOnlyList<GameObject> WheelSets { get; init; }

    /// <summary>
    /// This car's own paint, glass and neon materials: setting their main colour recolours every part using them,
    /// until something gives a listed renderer a copy of its own (the garage's selectors do); then colour through the objects.
    /// </summary>
    public required Material Paint { get; init; }

    public required Material Glass { get; init; }

    public required Material Neon { get; init; }

    /// <summary>Objects whose renderer uses <see cref="Paint"/>, <see cref="Glass"/> and <see cref="Neon"/> (the selectors' lists).</summary>
    public required IReadOnlyList<GameObject> PaintObjects { get; init; }

    public required IReadOnlyList<GameObject> GlassObjects { get; init; }

    public required IReadOnlyList<GameObject> NeonObjects { get; init; }

    /// <summary>Light groups, shown and hidden as whole objects; all start hidden.</summary>
    public required GameObject HeadLights { get; init; }

    public required GameObject BrakeLights { get; init; }

    public required GameObject ReversingLights { get; init; }

    /// <summary>"Indicator Left" and "Indicator Right": front and rear amber lamps of each side; active at first (they are found by name).</summary>
    public required GameObject IndicatorLeft { get; init; }

    public required GameObject IndicatorRight { get; init; }

    /// <summary>Tail-pipe ends, facing backwards (their forward axis points out of the pipe).</summary>
    public required IReadOnlyList<GameObject> ExhaustPoints { get; init; }

    /// <summary>"Steering Wheel" in the cabin: its local z angle turns it; x holds the column's tilt.</summary>
    public required GameObject SteeringWheel { get; init; }

    /// <summary>The driver, carrying the steering animation player and <c>CarInteraction</c>.</summary>
    public required GameObject CabinModel { get; init; }

    /// <summary>Window objects for the outside views and for the bonnet view (inactive at first).</summary>
    public required GameObject WindowsOutside { get; init; }

    public required GameObject WindowsInside { get; init; }

    /// <summary>"Bonnet" anchor, tagged "Bonnet": where the bonnet camera sits, looking forward.</summary>
    public required GameObject BonnetAnchor { get; init; }

    /// <summary>A sensible body mass in kg for this size of car.</summary>
    public required float SuggestedMass { get; init; }

    /// <summary>Outer size of the body (x width, y height from the sill, z length) and its centre, for a box collider.</summary>
    public required Vector3 BodySize { get; init; }

    public required Vector3 BodyCenter { get; init; }

    /// <summary>A low centre of mass between the axles.</summary>
    public required Vector3 SuggestedCenterOfMass { get; init; }
}
