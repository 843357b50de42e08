using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Game.Vehicle;

/// <summary>One bone's keyframed local rotation (Euler degrees) in a clip.</summary>
public sealed class CabinTrack
{
    public CabinTrack(Transform bone, float[] times, Vector3[] eulers)
    {
        Bone = bone;
        Times = times;
        Eulers = eulers;
    }

    public Transform Bone { get; }

    public float[] Times { get; }

    public Vector3[] Eulers { get; }

    /// <summary>The pose at <paramref name="time"/>, held at the first and last keys outside them.</summary>
    public Vector3 Sample(float time)
    {
        if (time <= Times[0])
        {
            return Eulers[0];
        }

        for (var i = 1; i < Times.Length; i++)
        {
            if (time <= Times[i])
            {
                var t = (time - Times[i - 1]) / (Times[i] - Times[i - 1]);
                return Vector3.Lerp(Eulers[i - 1], Eulers[i], t);
            }
        }

        return Eulers[^1];
    }
}

/// <summary>A named clip: its tracks, its length and whether it loops.</summary>
public sealed class CabinClip
{
    public CabinClip(string name, float length, bool loop, params CabinTrack[] tracks)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Tracks = tracks;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public CabinTrack[] Tracks { get; }

    public bool Playing;

    public float Time;
}

/// <summary>
/// A small animation player for the cabin model: clips are played, stopped and scrubbed by name;
/// after all frame work it poses the bones of the playing clips at their current time, then moves that time on.
/// </summary>
public sealed class CabinAnimation : Component
{
    private readonly List<CabinClip> clips = new();

    public void Add(CabinClip clip) => clips.Add(clip);

    public CabinClip? this[string name]
    {
        get
        {
            for (var i = 0; i < clips.Count; i++)
            {
                if (clips[i].Name == name)
                {
                    return clips[i];
                }
            }

            return null;
        }
    }

    public bool IsPlaying(string name) => this[name]?.Playing ?? false;

    /// <summary>Starts a clip from the beginning, or lets it run on if it is already playing.</summary>
    public void Play(string name)
    {
        if (this[name] is { } c && !c.Playing)
        {
            c.Playing = true;
            c.Time = 0f;
        }
    }

    public void Stop(string name)
    {
        if (this[name] is { } c)
        {
            c.Playing = false;
        }
    }

    public void SetTime(string name, float time)
    {
        if (this[name] is { } c)
        {
            c.Time = time;
        }
    }

    public float GetTime(string name) => this[name]?.Time ?? 0f;

    protected override void OnAfterFrame()
    {
        var dt = Engine.Clock.FrameDelta;
        for (var i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (!c.Playing)
            {
                continue;
            }

            for (var k = 0; k < c.Tracks.Length; k++)
            {
                var tr = c.Tracks[k];
                tr.Bone.LocalRotation = Euler.ToQuaternion(tr.Sample(c.Time));
            }

            c.Time += dt;
            if (c.Loop && c.Length > 0 && c.Time >= c.Length)
            {
                c.Time %= c.Length;
            }
        }
    }
}
