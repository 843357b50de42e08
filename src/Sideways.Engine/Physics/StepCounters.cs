namespace Sideways.Engine.Physics;

/// <summary>The stages of one physics step, in the order they run (the index into <see cref="StepCounters"/>' books).</summary>
public enum StepStage
{
    /// <summary>Scenery, bodies and wheels in: transforms and the step's ground.</summary>
    SyncIn,

    /// <summary>Jitter's step, with the wheels' forces in its substeps.</summary>
    Jitter,

    /// <summary>Bodies and wheels out: poses back onto the transforms.</summary>
    SyncOut,

    /// <summary>Touches begun and ended.</summary>
    Contacts,

    /// <summary>Trigger volumes entered and left.</summary>
    Triggers,
}

/// <summary>
/// What the physics world counts as it steps, for the benchmarks and the allocation tests: time and bytes per
/// stage, and how much work the wheels and the sweeps did. Plain counters; nothing in the game reads them.
/// </summary>
internal sealed class StepCounters
{
    public const int StageCount = (int)StepStage.Triggers + 1;

    /// <summary>Stopwatch ticks spent per stage.</summary>
    public readonly long[] Ticks = new long[StageCount];

    /// <summary>Bytes allocated per stage.</summary>
    public readonly long[] Bytes = new long[StageCount];

    /// <summary>Stopwatch ticks spent in the wheels' substeps (inside the Jitter stage), sampled.</summary>
    public long WheelTicks;

    /// <summary>Wheel substeps run and ground rays they cast.</summary>
    public long WheelSubsteps;
    public long WheelCasts;

    /// <summary>Continuous-collision sweeps run by Jitter (hits), run here and found to miss, and misses reused.</summary>
    public long SweepHits;
    public long SweepsMissed;
    public long SweepMissesReused;

    /// <summary>Steps of kinematic bodies spent parked (far from every dynamic body), summed over the bodies.</summary>
    public long ParkedSteps;

    public long TicksOf(StepStage stage) => Ticks[(int)stage];

    public long BytesOf(StepStage stage) => Bytes[(int)stage];
}
