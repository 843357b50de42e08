/*
 * Checks the mixer's output against short hand-written clips whose result can be worked out by
 * eye. In the mixing tests Source builds an engine with one sound source, Play starts it, Sync
 * shows the engine's sources to the mixer, and Mix fills a buffer. A change made by calling Play
 * again, or by a clip running out, is followed by another Sync before the result is checked. The
 * distance test needs no mixer and calls the static Attenuation directly.
 */
using Sideways.Desktop.Audio;
using Sideways.Engine;
using Sideways.Engine.Audio;

namespace Sideways.Desktop.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// The engine is returned along with the source because the tests pass its source list to Sync.
    /// </summary>
    private static (GameEngine Engine, AudioSource Source) Source(float[] samples, bool loop)
    {
        var engine = new GameEngine();
        var go = engine.CreateObject("Sound");
        var s = go.AddComponent<AudioSource>();
        // The clip's 100 equals the value given to each Mixer, so at pitch 1 one clip sample
        // becomes one output value.
        s.Clip = new AudioClip("test", samples, 100);
        s.Loop = loop;
        return (engine, s);
    }

    [Fact]
    public void OneShot_PlaysOnce_ThenTheModelHearsItFinished()
    {
        var (engine, s) = Source(new float[] { 0.5f, 0.5f, 0.5f, 0.5f }, loop: false);
        var mixer = new Mixer(100);
        s.Play();
        mixer.Sync(engine.Audio.Sources);
        // Twice the clip's length, so the second half shows silence after the end and not a
        // repeat.
        var buf = new float[8];
        mixer.Mix(buf, 1f, false, null);
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f }, buf);
        // This second Sync comes after the clip has run out, and the source must then report that
        // it has stopped.
        mixer.Sync(engine.Audio.Sources);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Loop_WrapsAround_AndPitchStepsFaster()
    {
        var (engine, s) = Source(new float[] { 0f, 0.25f, 0.5f, 0.75f }, loop: true);
        s.Pitch = 2f;
        s.Play();
        var mixer = new Mixer(100);
        mixer.Sync(engine.Audio.Sources);
        var buf = new float[6];
        mixer.Mix(buf, 1f, false, null);
        // Pitch 2 moves two samples a step: index 0, then 2, then 4, which wraps to 0 in a clip of
        // four. The output therefore alternates between 0 and 0.5.
        Assert.Equal(new[] { 0f, 0.5f, 0f, 0.5f, 0f, 0.5f }, buf);
        Assert.True(s.IsPlaying);
    }

    /// <summary>
    /// The clip holds a constant 0.5, so halving either volume gives 0.25, and mute or pause gives
    /// 0 whatever the volumes are.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, false, false, 0.25f)] // volume
    [InlineData(1f, 0.5f, false, false, 0.25f)] // master volume
    [InlineData(1f, 1f, true, false, 0f)] // muted
    [InlineData(1f, 1f, false, true, 0f)] // globally paused
    public void Gains_Multiply_MuteAndPauseSilence(float volume, float master, bool mute, bool paused, float expected)
    {
        var (engine, s) = Source(new float[] { 0.5f, 0.5f }, loop: true);
        s.Volume = volume;
        s.Mute = mute;
        s.Play();
        var mixer = new Mixer(100);
        mixer.Sync(engine.Audio.Sources);
        var buf = new float[1];
        mixer.Mix(buf, master, paused, null);
        Assert.Equal(expected, buf[0], 4);
    }

    /// <summary>
    /// The source's own volume of 0.5 turns the clip into 0, 0.25, 0.5, 0.75, which is the first
    /// row. At pitch 0.5 the second value is read halfway between samples 0 and 0.5, giving 0.25,
    /// and the volume makes it 0.125, so the row also proves that samples are interpolated.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, new[] { 0f, 0.25f, 0.5f, 0.75f })]
    [InlineData(0.5f, 1f, new[] { 0f, 0.125f, 0.25f, 0.375f })] // half the pitch: half a sample a step
    [InlineData(1f, 0.5f, new[] { 0f, 0.125f, 0.25f, 0.375f })] // half the loudness
    public void TheMixersPitchAndGain_ScaleEveryVoice(float pitch, float gain, float[] expected)
    {
        var (engine, s) = Source(new float[] { 0f, 0.5f, 1f, 1.5f }, loop: true);
        s.Volume = 0.5f;
        s.Play();
        var mixer = new Mixer(100) { Pitch = pitch, Gain = gain };
        mixer.Sync(engine.Audio.Sources);
        var buf = new float[4];
        mixer.Mix(buf, 1f, false, null);
        Assert.Equal(expected, buf);
    }

    [Fact]
    public void Pause_KeepsThePlace_AndPlayAgainRestarts()
    {
        var (engine, s) = Source(new float[] { 0.1f, 0.2f, 0.3f, 0.4f }, loop: false);
        s.Play();
        var mixer = new Mixer(100);
        mixer.Sync(engine.Audio.Sources);
        var buf = new float[1];
        mixer.Mix(buf, 1f, false, null);
        // A paused mix must not move the play position: the first call used 0.1, so the call after
        // the pause has to give 0.2.
        mixer.Mix(buf, 1f, true, null);
        mixer.Mix(buf, 1f, false, null);
        Assert.Equal(0.2f, buf[0], 4);
        // Playing a source that is already playing starts it over, and after the next Sync the
        // mixer is back at 0.1.
        s.Play();
        mixer.Sync(engine.Audio.Sources);
        mixer.Mix(buf, 1f, false, null);
        Assert.Equal(0.1f, buf[0], 4);
    }

    [Fact]
    public void SpatialSource_FadesWithDistanceFromTheListener()
    {
        var (_, s) = Source(new float[] { 1f }, loop: true);
        s.SpatialBlend = 1f;
        s.MaxDistance = 10f;
        s.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
        // Loudness falls in a straight line here: 5 of 10 units away leaves half. The listener in
        // the next check is 25 units away, past MaxDistance, and hears nothing; with no listener
        // there is no fading.
        Assert.Equal(0.5f, Mixer.Attenuation(s, System.Numerics.Vector3.Zero), 3);
        Assert.Equal(0f, Mixer.Attenuation(s, new System.Numerics.Vector3(-20, 0, 0)), 3);
        Assert.Equal(1f, Mixer.Attenuation(s, null), 3);
    }
}
