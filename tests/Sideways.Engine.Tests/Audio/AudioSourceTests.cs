/*
 * Checks that an AudioSource in a headless engine keeps track of playing time by itself, stepping
 * frames and reading IsPlaying.
 */
using Sideways.Engine.Audio;
using Sideways.Engine.Tests.Scene;

namespace Sideways.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// 11025 samples at 22050 per second last 0.5 s, which 40 frames outlast and 20 do not. Pitch
    /// 0.5 doubles that to 1 s, so 40 frames then fall inside it.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 40, false)]
    [InlineData(1f, false, 20, true)]
    [InlineData(0.5f, false, 40, true)]
    [InlineData(1f, true, 200, true)]
    public void WithoutADevice_OneShotsEndAfterTheirLength_LoopsGoOn(float pitch, bool loop, int frames, bool stillPlaying)
    {
        AudioSource? source = null;
        var e = HeadlessWorld.WithScene(engine =>
        {
            source = engine.CreateObject("tick").AddComponent<AudioSource>();
            source.Clip = new AudioClip("half second", new float[11025], 22050);
            source.Pitch = pitch;
            source.Loop = loop;
        });
        e.Tick(HeadlessWorld.Frame);
        source!.Play();
        e.Run(frames);

        Assert.Equal(stillPlaying, source.IsPlaying);
    }
}
