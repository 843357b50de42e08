using Sideways.Engine.Audio;

namespace Sideways.Game.Content.City;

/// <summary>The City's own sounds, synthesised: the police siren and a low traffic engine hum.</summary>
public static class CitySounds
{
    private const int Rate = 22050;

    /// <summary>A two-second wail rising and falling between 650 and 1350 Hz, seamless when looped.</summary>
    public static AudioClip Siren()
    {
        var samples = new float[Rate * 2];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)samples.Length;
            var sweep = 0.5 - (0.5 * Math.Cos(t * Math.Tau));
            var freq = 650.0 + (700.0 * sweep);
            phase += freq / Rate;
            phase -= Math.Floor(phase);

            // A little of the third harmonic gives the horn its edge.
            var s = Math.Sin(phase * Math.Tau) + (0.25 * Math.Sin(phase * 3.0 * Math.Tau));
            samples[i] = (float)(s * 0.35);
        }

        return new AudioClip("police siren", samples, Rate);
    }

    /// <summary>A one-second engine hum at 55 Hz with harmonics; pitch sets the revs.</summary>
    public static AudioClip EngineHum()
    {
        var samples = new float[Rate];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Rate;
            var s = (Math.Sin(t * 55.0 * Math.Tau) * 0.5) + (Math.Sin(t * 110.0 * Math.Tau) * 0.3) + (Math.Sin(t * 165.0 * Math.Tau) * 0.15);
            samples[i] = (float)(s * 0.4);
        }

        return new AudioClip("traffic engine", samples, Rate);
    }
}
