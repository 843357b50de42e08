namespace Sideways.Engine.Time;

/// <summary>The engine's one uniform random source; seed it for repeatable runs.</summary>
public sealed class RandomSource
{
    private ulong state;

    public RandomSource(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed) => state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    /// <summary>In [0, 1).</summary>
    public float Value => (float)(NextULong() >> 40) / (1 << 24);

    /// <summary>Uniform in [min, max].</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>Uniform integer in [min, max) like the platform's integer range; min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        return min + (int)(NextULong() % (ulong)(max - min));
    }

    private ulong NextULong()
    {
        // xorshift64*: small, fast and the same on every machine.
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }
}
