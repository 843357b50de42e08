namespace Sideways.Game.Content;

/// <summary>Small building blocks for the synthesised clips: a seeded noise source, filters, envelopes, loop seams.</summary>
internal static class Synth
{
    public const int Rate = 22050;

    /// <summary>Deterministic white noise in -1..1 (xorshift), so every run makes the same clips.</summary>
    public struct Noise
    {
        private uint state;

        public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue * 2f) - 1f;
        }
    }

    /// <summary>One-pole low-pass coefficient for a cut-off frequency.</summary>
    public static float LowPassK(float hz) => 1f - MathF.Exp(-MathF.Tau * hz / Rate);

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Blends the clip's last <paramref name="fadeSeconds"/> into its start and drops them, so it loops without a click.</summary>
    /// <remarks>Equal-power suits noise; a linear fade suits a tone that is in phase across the seam.</remarks>
    public static float[] SeamLoop(float[] raw, float fadeSeconds, bool linear = false)
    {
        var fade = Math.Min(Samples(fadeSeconds), raw.Length / 2);
        var length = raw.Length - fade;
        var loop = new float[length];
        Array.Copy(raw, loop, length);
        for (var i = 0; i < fade; i++)
        {
            // Equal-power crossfade: the tail fades out over the head's fade-in.
            var t = (i + 0.5f) / fade;
            var head = linear ? t : MathF.Sin(t * MathF.PI * 0.5f);
            var tail = linear ? 1f - t : MathF.Cos(t * MathF.PI * 0.5f);
            loop[i] = (raw[i] * head) + (raw[length + i] * tail);
        }

        return loop;
    }

    /// <summary>Scales samples so the loudest is at <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max > 1e-6f)
        {
            var k = peak / max;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= k;
            }
        }

        return samples;
    }

    /// <summary>A struck note: sine partials with an exponential decay and a 5 ms attack against clicks.</summary>
    public static void AddPluck(float[] into, float start, float hz, float seconds, float gain, float decay, float brightness = 0.35f)
    {
        var s0 = Samples(start);
        var n = Samples(seconds);
        var attack = Samples(0.005f);
        for (var i = 0; i < n && s0 + i < into.Length; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Exp(-t * decay) * MathF.Min(1f, i / (float)attack);
            // Release the last 20 ms so the note never ends on a step.
            env *= MathF.Min(1f, (n - i) / (float)Samples(0.02f));
            var p = MathF.Tau * hz * t;
            var v = MathF.Sin(p) + (brightness * MathF.Sin(2 * p) * MathF.Exp(-t * decay)) + (brightness * 0.4f * MathF.Sin(3 * p) * MathF.Exp(-t * decay * 2));
            into[s0 + i] += v * env * gain;
        }
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
