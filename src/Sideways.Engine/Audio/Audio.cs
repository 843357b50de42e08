using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Audio;

/// <summary>Mono samples in -1..1 made by code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>A sound on an object: the desktop plays what it says.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Mute;
    public bool Loop;
    public bool PlayOnAwake;

    /// <summary>0 plays everywhere alike; 1 fades with distance from the listener.</summary>
    public float SpatialBlend;
    public float MaxDistance = 60f;

    private bool playing;
    private double startedAt;

    /// <summary>
    /// Whether the clip is playing. With no audio device nobody reports the end of a one-shot,
    /// so it ends by the clock after the clip's length (at its pitch), as it would have sounded.
    /// </summary>
    public bool IsPlaying
    {
        get
        {
            if (playing && !Loop && Clip is { } clip && HasEngine && !Engine.Audio.DeviceAvailable &&
                Engine.Clock.UnscaledTime - startedAt >= clip.Length / MathF.Max(MathF.Abs(Pitch), 0.01f))
            {
                playing = false;
            }

            return playing;
        }

        private set => playing = value;
    }

    private bool HasEngine => IsAlive;

    /// <summary>Bumped by every Play, so the desktop restarts the sound even if it was already playing.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        IsPlaying = Clip is not null;
        startedAt = IsAlive ? Engine.Clock.UnscaledTime : 0;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>The desktop reports that a one-shot finished.</summary>
    public void MarkFinished()
    {
        if (!Loop)
        {
            IsPlaying = false;
        }
    }

    protected internal override void OnCreated() => Engine.Audio.Sources.Add(this);

    protected internal override void OnDestroyed() => Engine.Audio.Sources.Remove(this);

    protected internal override void OnFirstActivated()
    {
        if (PlayOnAwake && !IsPlaying)
        {
            Play();
        }
    }
}

/// <summary>Where sound is heard from (the active camera usually carries it).</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnCreated() => Engine.Audio.Listeners.Add(this);

    protected internal override void OnDestroyed() => Engine.Audio.Listeners.Remove(this);
}

/// <summary>Engine-wide audio: master volume and global pause.</summary>
public sealed class AudioSystem
{
    private float volume = 1f;

    /// <summary>0..1; non-finite values keep the old one.</summary>
    public float MasterVolume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;
    }

    public bool Paused { get; set; }

    /// <summary>Set by the engine while a full-screen advert covers the game; kept apart from the game's own pause.</summary>
    public bool Suspended { get; internal set; }

    /// <summary>What the mixer obeys: the game's pause or an advert's.</summary>
    public bool Silent => Paused || Suspended;

    /// <summary>False when the program has no audio device (headless or none found).</summary>
    public bool DeviceAvailable { get; set; }

    /// <summary>The living sources and listeners, for the desktop's mixer.</summary>
    public ComponentSet<AudioSource> Sources { get; } = new();

    public ComponentSet<AudioListener> Listeners { get; } = new();
}
