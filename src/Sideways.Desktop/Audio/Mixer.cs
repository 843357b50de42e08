using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Rendering;

namespace Sideways.Desktop.Audio;

/// <summary>
/// Plays the audio model: each source is a voice that follows its source's clip, volume, pitch, mute, loop and
/// play count; master volume and the global pause apply to all. Mixing happens on the game thread into a buffer the
/// output hands to the device, so the model is never read from another thread.
/// </summary>
internal sealed class Mixer
{
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> gone = new();
    private Voice[] active = new Voice[32];
    private int activeCount;

    public Mixer(int outputRate) => OutputRate = outputRate;

    public int OutputRate { get; }

    /// <summary>Scales every voice's pitch (a replay's slow motion); 1 plays as the sources say.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Scales every voice's loudness, on top of the master volume.</summary>
    public float Gain { get; set; } = 1f;

    /// <summary>Voices that made sound in the last mix.</summary>
    public int Audible { get; private set; }

    /// <summary>Takes over what the model says this frame (new plays, stops, one-shots that ended).</summary>
    public void Sync(ComponentSet<AudioSource> sources)
    {
        activeCount = 0;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!voices.TryGetValue(s, out var v))
            {
                v = new Voice(s) { PlayCount = s.PlayCount, Playing = false };
                voices[s] = v;
                // A source that was asked to play before we first saw it starts now.
                if (s.IsPlaying)
                {
                    v.Playing = true;
                    v.Position = 0;
                }
            }

            if (s.PlayCount != v.PlayCount)
            {
                v.PlayCount = s.PlayCount;
                v.Position = 0;
                v.Playing = s.IsPlaying;
            }

            if (!s.IsPlaying)
            {
                v.Playing = false;
            }
            else if (!v.Playing)
            {
                // The model says playing but the voice ran out: a one-shot ended.
                s.MarkFinished();
                if (s.IsPlaying)
                {
                    v.Playing = true;
                    v.Position = 0;
                }
            }

            if (v.Playing && s.IsActiveAndEnabled)
            {
                if (activeCount == active.Length)
                {
                    Array.Resize(ref active, active.Length * 2);
                }

                active[activeCount++] = v;
            }
        }

        if (voices.Count > sources.Count)
        {
            gone.Clear();
            foreach (var s in voices.Keys)
            {
                if (!s.IsAlive)
                {
                    gone.Add(s);
                }
            }

            foreach (var s in gone)
            {
                voices.Remove(s);
            }
        }
    }

    /// <summary>Mixes <paramref name="into"/>.Length mono samples; silent while paused (voices keep their place).</summary>
    public void Mix(Span<float> into, float master, bool paused, Vector3? listener)
    {
        into.Clear();
        Audible = 0;
        if (paused)
        {
            return;
        }

        for (var a = 0; a < activeCount; a++)
        {
            var v = active[a];
            var s = v.Source;
            var clip = s.Clip;
            if (clip is null || clip.Samples.Length == 0)
            {
                v.Playing = false;
                continue;
            }

            var gain = s.Mute ? 0f : Math.Clamp(Finite(s.Volume), 0f, 1f) * master * Gain * Attenuation(s, listener);
            var step = (double)clip.SampleRate / OutputRate * Math.Clamp(Finite(s.Pitch, 1f) * Pitch, 0.05f, 4f);
            var samples = clip.Samples;
            var length = samples.Length;
            var pos = v.Position;
            var loop = s.Loop;
            if (gain > 0f)
            {
                Audible++;
            }

            for (var i = 0; i < into.Length; i++)
            {
                if (pos >= length)
                {
                    if (!loop)
                    {
                        v.Playing = false;
                        break;
                    }

                    pos %= length;
                }

                var i0 = (int)pos;
                var frac = (float)(pos - i0);
                var i1 = i0 + 1 < length ? i0 + 1 : (loop ? 0 : i0);
                into[i] += (samples[i0] + ((samples[i1] - samples[i0]) * frac)) * gain;
                pos += step;
            }

            v.Position = pos;
        }

        // A soft limit keeps many loud voices from clipping harshly.
        for (var i = 0; i < into.Length; i++)
        {
            var x = into[i];
            into[i] = x is > 0.8f or < -0.8f ? MathF.Tanh(x) : x;
        }
    }

    /// <summary>0 plays alike everywhere; 1 fades linearly to silence at the source's MaxDistance from the listener.</summary>
    public static float Attenuation(AudioSource s, Vector3? listener)
    {
        var blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        if (blend <= 0f || listener is not { } l)
        {
            return 1f;
        }

        var d = Vector3.Distance(s.Transform.Position, l);
        var fade = s.MaxDistance > 0f ? Math.Clamp(1f - (d / s.MaxDistance), 0f, 1f) : 0f;
        return 1f - blend + (blend * fade);
    }

    private static float Finite(float v, float otherwise = 0f) => float.IsFinite(v) ? v : otherwise;

    private sealed class Voice
    {
        public Voice(AudioSource source) => Source = source;

        public AudioSource Source { get; }

        public int PlayCount;
        public bool Playing;
        public double Position;
    }
}
