using System.Numerics;
using Raylib_cs;
using Sideways.Engine;

namespace Sideways.Desktop.Audio;

/// <summary>
/// raylib's audio device fed with the mixer's output through one stream. With no device the game runs silent:
/// the mixer still follows the model (one-shots end on time) and the engine is told there is no device.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    public const int Rate = 44100;

    // About 46 ms per buffer: small enough for the engine note to follow the throttle, big enough for a slow frame.
    private const int BufferFrames = 2048;
    private readonly float[] buffer = new float[BufferFrames];
    private readonly Mixer mixer = new(Rate);
    private AudioStream stream;
    private bool device;
    private double silentClock;

    public AudioOutput(GameEngine engine, Action<string> say)
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        using (QuietStderr.Begin())
        {
            // Our own message below says it once; raylib's warning and ALSA's chatter would say it twenty times.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        device = Raylib.IsAudioDeviceReady();
        if (device)
        {
            stream = Raylib.LoadAudioStream(Rate, 32, 1);
            device = Raylib.IsAudioStreamValid(stream);
            if (device)
            {
                Raylib.PlayAudioStream(stream);
            }
        }

        engine.Audio.DeviceAvailable = device;
        if (!device)
        {
            say("no audio device found; the game runs silent");
        }
    }

    public Mixer Mixer => mixer;

    public void Update(GameEngine engine, float unscaledDt) => Update(engine, unscaledDt, mixer, engine.Audio.Silent);

    /// <summary>Plays <paramref name="engine"/>'s sources through <paramref name="voices"/> (a replay's own), silent while <paramref name="paused"/>.</summary>
    public unsafe void Update(GameEngine engine, float unscaledDt, Mixer voices, bool paused)
    {
        var audio = engine.Audio;
        voices.Sync(audio.Sources);
        Vector3? listener = null;
        for (var i = 0; i < audio.Listeners.Count; i++)
        {
            if (audio.Listeners[i].IsActiveAndEnabled)
            {
                listener = audio.Listeners[i].Transform.Position;
                break;
            }
        }

        if (device)
        {
            // Fill every buffer the device has finished with; usually one per frame or none.
            var guard = 0;
            while (Raylib.IsAudioStreamProcessed(stream) && guard++ < 4)
            {
                voices.Mix(buffer, audio.MasterVolume, paused, listener);
                fixed (float* p = buffer)
                {
                    Raylib.UpdateAudioStream(stream, p, BufferFrames);
                }
            }

            return;
        }

        // Silent: advance the voices by real time so one-shots still finish.
        silentClock += unscaledDt * Rate;
        while (silentClock >= BufferFrames)
        {
            silentClock -= BufferFrames;
            voices.Mix(buffer, audio.MasterVolume, paused, listener);
        }
    }

    public void Dispose()
    {
        if (device)
        {
            Raylib.UnloadAudioStream(stream);
            device = false;
        }

        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }
}
