using Sideways.Engine.Audio;

namespace Sideways.Game.Content;

/// <summary>
/// The game's sounds, synthesised by code (there are no sound files). Each clip is made once on first use and
/// shared; the same clip comes out on every run. Loops are seamless, so sources can loop them and bend their pitch.
/// </summary>
public static class Sounds
{
    private static readonly Lazy<AudioClip> Engine = new(MakeEngineTone);
    private static readonly Lazy<AudioClip> WindClip = new(MakeWind);
    private static readonly Lazy<AudioClip> TarmacSkid = new(MakeSkidTarmac);
    private static readonly Lazy<AudioClip> SandSkid = new(MakeSkidSand);
    private static readonly Lazy<AudioClip> CrashClip = new(MakeCrash);
    private static readonly Lazy<AudioClip> TickClip = new(MakeTick);
    private static readonly Lazy<AudioClip> MusicClip = new(MakeMusic);
    private static readonly Lazy<AudioClip> Accepted = new(MakePurchaseAccepted);
    private static readonly Lazy<AudioClip> Refused = new(MakePurchaseRefused);
    private static readonly Lazy<AudioClip> SirenClip = new(MakeSiren);

    /// <summary>Engine drone at idle pitch (about 55 Hz firing); loop it and raise the source's pitch with the revs.</summary>
    public static AudioClip EngineTone => Engine.Value;

    /// <summary>Rushing air; loop it and raise its volume with speed.</summary>
    public static AudioClip Wind => WindClip.Value;

    /// <summary>Tyre squeal on tarmac (loop).</summary>
    public static AudioClip SkidTarmac => TarmacSkid.Value;

    /// <summary>Tyres scrabbling on sand and grass (loop).</summary>
    public static AudioClip SkidSand => SandSkid.Value;

    /// <summary>A hit: a thump and scattering metal (one-shot).</summary>
    public static AudioClip Crash => CrashClip.Value;

    /// <summary>The turn indicator's relay click (one-shot, about 40 ms).</summary>
    public static AudioClip IndicatorTick => TickClip.Value;

    /// <summary>An eight-second music loop: four chords of plucked arpeggios over a bass line.</summary>
    public static AudioClip Music => MusicClip.Value;

    /// <summary>A bright rising two-note chime for a purchase that went through.</summary>
    public static AudioClip PurchaseAccepted => Accepted.Value;

    /// <summary>A low falling buzz for a purchase the wallet could not pay.</summary>
    public static AudioClip PurchaseRefused => Refused.Value;

    /// <summary>A police siren's wail (loop).</summary>
    public static AudioClip Siren => SirenClip.Value;

    /// <summary>Every clip, for tools and tests that look at them all.</summary>
    public static IReadOnlyList<AudioClip> All =>
        new[] { EngineTone, Wind, SkidTarmac, SkidSand, Crash, IndicatorTick, Music, PurchaseAccepted, PurchaseRefused, Siren };

    private static AudioClip MakeEngineTone()
    {
        // One second holds whole cycles of every partial (all integer Hz); 0.1 s more is cross-faded for the noise.
        var n = Synth.Samples(1.1f);
        var s = new float[n];
        var noise = new Synth.Noise(11);
        var rumble = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Synth.Rate;
            var p = MathF.Tau * 55f * t;
            // Firing pulses: a sharpened fundamental with odd harmonics, and a slow beat between cylinders.
            var v = (0.9f * MathF.Sin(p)) + (0.5f * MathF.Sin(2 * p)) + (0.35f * MathF.Sin(3 * p + 0.7f)) + (0.2f * MathF.Sin(4 * p + 1.3f)) + (0.12f * MathF.Sin(6 * p));
            v *= 0.8f + (0.2f * MathF.Sin(MathF.Tau * 5f * t));
            rumble += (noise.Next() - rumble) * Synth.LowPassK(300f);
            s[i] = MathF.Tanh(v * 1.2f) + (rumble * 0.5f);
        }

        return new AudioClip("Engine", Synth.Normalize(Synth.SeamLoop(s, 0.1f, linear: true), 0.7f));
    }

    private static AudioClip MakeWind()
    {
        var n = Synth.Samples(3.1f);
        var s = new float[n];
        var noise = new Synth.Noise(23);
        float a = 0, b = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Synth.Rate;
            // A band of noise whose centre drifts like gusts.
            var gust = 0.5f + (0.5f * MathF.Sin(MathF.Tau * 0.37f * t)) + (0.25f * MathF.Sin(MathF.Tau * 1.1f * t));
            a += (noise.Next() - a) * Synth.LowPassK(500f + (900f * gust));
            b += (a - b) * Synth.LowPassK(120f);
            s[i] = (a - b) * (0.6f + (0.4f * gust));
        }

        return new AudioClip("Wind", Synth.Normalize(Synth.SeamLoop(s, 0.1f), 0.6f));
    }

    private static AudioClip MakeSkidTarmac()
    {
        var n = Synth.Samples(1.6f);
        var s = new float[n];
        var noise = new Synth.Noise(37);
        var phase = 0f;
        var hiss = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Synth.Rate;
            // A squeal wandering around 1 kHz with rubber's fast wobble.
            var f = 950f + (60f * MathF.Sin(MathF.Tau * 3.3f * t)) + (25f * MathF.Sin(MathF.Tau * 17f * t));
            phase += MathF.Tau * f / Synth.Rate;
            hiss += (noise.Next() - hiss) * Synth.LowPassK(3000f);
            var tone = MathF.Sin(phase) + (0.3f * MathF.Sin(2 * phase)) + (0.15f * MathF.Sin(3 * phase));
            s[i] = (tone * (0.7f + (0.3f * MathF.Sin(MathF.Tau * 7f * t)))) + (hiss * 0.35f);
        }

        return new AudioClip("Skid Tarmac", Synth.Normalize(Synth.SeamLoop(s, 0.1f), 0.55f));
    }

    private static AudioClip MakeSkidSand()
    {
        var n = Synth.Samples(1.6f);
        var s = new float[n];
        var noise = new Synth.Noise(41);
        var grains = new Synth.Noise(43);
        var low = 0f;
        var grain = 0f;
        for (var i = 0; i < n; i++)
        {
            low += (noise.Next() - low) * Synth.LowPassK(900f);
            // Random crackles of gravel over a low rumble of sand.
            if (grains.Next() > 0.996f)
            {
                grain = 1f;
            }

            grain *= 0.995f;
            s[i] = (low * 0.8f) + (noise.Next() * grain * 0.5f);
        }

        return new AudioClip("Skid Sand", Synth.Normalize(Synth.SeamLoop(s, 0.1f), 0.55f));
    }

    private static AudioClip MakeCrash()
    {
        var n = Synth.Samples(0.9f);
        var s = new float[n];
        var noise = new Synth.Noise(53);
        var body = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Synth.Rate;
            var thump = MathF.Sin(MathF.Tau * (70f - (30f * t)) * t) * MathF.Exp(-t * 9f);
            body += (noise.Next() - body) * Synth.LowPassK(2500f);
            var metal = (MathF.Sin(MathF.Tau * 523f * t) + MathF.Sin(MathF.Tau * 797f * t) + MathF.Sin(MathF.Tau * 1231f * t)) * 0.15f * MathF.Exp(-t * 6f);
            s[i] = (thump * 1.2f) + (body * MathF.Exp(-t * 7f)) + metal;
        }

        return new AudioClip("Crash", Synth.Normalize(s, 0.9f));
    }

    private static AudioClip MakeTick()
    {
        var n = Synth.Samples(0.04f);
        var s = new float[n];
        var noise = new Synth.Noise(61);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Synth.Rate;
            s[i] = ((MathF.Sin(MathF.Tau * 2200f * t) * 0.6f) + (noise.Next() * 0.4f)) * MathF.Exp(-t * 180f);
        }

        return new AudioClip("Indicator Tick", Synth.Normalize(s, 0.7f));
    }

    private static AudioClip MakeMusic()
    {
        // 120 BPM, four chords of two seconds: C, A minor, F, G — a loop that sits under the menus.
        const float beat = 0.5f;
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] bass = { 36, 33, 29, 31 };
        var s = new float[Synth.Samples(8f)];
        for (var c = 0; c < 4; c++)
        {
            var start = c * 4 * beat;
            Synth.AddPluck(s, start, Synth.Note(bass[c]), 1.9f, 0.5f, 1.2f, 0.5f);
            Synth.AddPluck(s, start + (2 * beat), Synth.Note(bass[c] + 12), 0.9f, 0.25f, 2.5f, 0.4f);
            var notes = chords[c];
            for (var k = 0; k < 8; k++)
            {
                // Up and down the chord in eighths, the top an octave higher.
                int[] order = { 0, 1, 2, 3, 2, 1, 0, 1 };
                var o = order[k];
                var midi = o == 3 ? notes[0] + 12 : notes[o];
                Synth.AddPluck(s, start + (k * beat * 0.5f), Synth.Note(midi + 12), 0.45f, 0.22f, 6f);
            }

            // A soft pad under the arpeggio.
            foreach (var m in notes)
            {
                Synth.AddPluck(s, start, Synth.Note(m), 1.98f, 0.08f, 0.3f, 0.1f);
            }
        }

        return new AudioClip("Music", Synth.Normalize(s, 0.6f));
    }

    private static AudioClip MakePurchaseAccepted()
    {
        var s = new float[Synth.Samples(0.7f)];
        Synth.AddPluck(s, 0f, Synth.Note(88), 0.5f, 0.5f, 6f);
        Synth.AddPluck(s, 0.12f, Synth.Note(93), 0.58f, 0.6f, 5f);
        return new AudioClip("Purchase Accepted", Synth.Normalize(s, 0.7f));
    }

    private static AudioClip MakePurchaseRefused()
    {
        var n = Synth.Samples(0.45f);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Synth.Rate;
            var f = t < 0.2f ? 220f : 165f;
            var local = t < 0.2f ? t : t - 0.2f;
            // A square-ish buzz, two falling steps, each faded in and out.
            var env = MathF.Min(1f, local / 0.01f) * MathF.Min(1f, (0.2f - (local % 0.25f)) / 0.02f);
            env = MathF.Max(0f, env);
            s[i] = MathF.Tanh(3f * MathF.Sin(MathF.Tau * f * t)) * env * 0.5f;
        }

        return new AudioClip("Purchase Refused", Synth.Normalize(s, 0.6f));
    }

    private static AudioClip MakeSiren()
    {
        // A 2 s wail up and down between 650 and 1300 Hz; the phase is scaled to end on a whole cycle so the loop is seamless.
        var n = Synth.Samples(2f);
        var phase = new double[n];
        double p = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Synth.Rate;
            var sweep = 0.5 - (0.5 * Math.Cos(Math.Tau * t / 2.0));
            p += Math.Tau * (650 + (650 * sweep)) / Synth.Rate;
            phase[i] = p;
        }

        var scale = Math.Round(p / Math.Tau) * Math.Tau / p;
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var ph = phase[i] * scale;
            s[i] = (float)(Math.Sin(ph) + (0.25 * Math.Sin(2 * ph)) + (0.1 * Math.Sin(3 * ph)));
        }

        return new AudioClip("Siren", Synth.Normalize(s, 0.6f));
    }
}
