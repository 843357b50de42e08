namespace Sideways.Engine.Time;

/// <summary>Game time: scaled by one global time scale, stepped in fixed 0.02 s physics steps.</summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;
    public const float MaxFrame = 1f / 3f;

    private float timeScale = 1f;
    private double accumulator;

    /// <summary>1 normal; whoever sets it last wins. Negative or non-finite values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : timeScale;
    }

    /// <summary>Game seconds of this frame, or the fixed step while physics steps run.</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : FrameDelta;

    /// <summary>Game seconds of this frame: min(real, 1/3) × time scale.</summary>
    public float FrameDelta { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime => FixedStep;

    /// <summary>Game seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Game time of the physics step now running (or last run).</summary>
    public double FixedTime { get; private set; }

    /// <summary>Real seconds since start, capped per frame like the game clock but never scaled.</summary>
    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Physics steps run in the current frame.</summary>
    public int StepsThisFrame { get; internal set; }

    /// <summary>Share of a physics step the clock holds after this frame's steps, 0 to 1: how far drawing is between two steps.</summary>
    public float StepFraction => (float)Math.Clamp(accumulator / FixedStep, 0.0, 1.0);

    internal void Advance(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
        {
            realSeconds = 0;
        }

        var capped = (float)Math.Min(realSeconds, MaxFrame);
        UnscaledDeltaTime = capped;
        FrameDelta = capped * timeScale;
        UnscaledTime += capped;
        Time += FrameDelta;
        accumulator += FrameDelta;
        FrameCount++;
        StepsThisFrame = 0;
    }

    /// <summary>A frame in which the game stands still: real time passes, game time and the step debt do not.</summary>
    internal void Hold(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
        {
            realSeconds = 0;
        }

        var capped = (float)Math.Min(realSeconds, MaxFrame);
        UnscaledDeltaTime = capped;
        FrameDelta = 0f;
        UnscaledTime += capped;
        StepsThisFrame = 0;
    }

    /// <summary>Takes one physics step's worth from the accumulated game time, if there is one.</summary>
    internal bool TakeStep()
    {
        // A small tolerance keeps 0.02 × 50 from losing a step to rounding.
        if (accumulator + 1e-9 < FixedStep)
        {
            return false;
        }

        accumulator -= FixedStep;
        FixedTime += FixedStep;
        StepsThisFrame++;
        return true;
    }
}
