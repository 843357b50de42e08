using Sideways.Desktop.Audio;
using Sideways.Engine;
using Sideways.Engine.Replay;

namespace Sideways.Desktop.Replay;

/// <summary>
/// A replay's sound: the engine being played, heard through voices of its own, lower and a little quieter in slow
/// motion (its one-shots last longer, as they should), higher at 2×, and silent while paused, preparing or at the
/// end. The drive's voices are left paused where they stood, so nothing sounds twice.
/// </summary>
internal sealed class ReplaySound
{
    private Mixer? voices;
    private GameEngine? heard;

    /// <summary>Pitch and loudness at a playback speed: the pitch follows the square root of the speed, so 0.25× is an octave down, not two.</summary>
    public static (float Pitch, float Gain) At(double speed) =>
        ((float)Math.Clamp(Math.Sqrt(speed), 0.5, 1.5), (float)Math.Clamp(0.6 + (0.4 * speed), 0.6, 1));

    /// <summary>What to play this frame: the replay's engine through its voices, or (with none yet) the drive's, silent.</summary>
    public (GameEngine Engine, Mixer Voices, bool Paused) Choose(GameEngine drive, Mixer driveVoices, ReplayViewer viewer)
    {
        if (viewer.Engine is not { } shown)
        {
            return (drive, driveVoices, true);
        }

        if (!ReferenceEquals(shown, heard))
        {
            // A new engine after a seek backwards: its sounds start afresh.
            voices = new Mixer(driveVoices.OutputRate);
            heard = shown;
        }

        (voices!.Pitch, voices.Gain) = At(viewer.Speed);
        return (shown, voices, viewer.Paused || viewer.Preparing || viewer.AtEnd || shown.Audio.Silent);
    }

    public void Update(AudioOutput output, GameEngine drive, ReplayViewer viewer, float unscaledDt)
    {
        var (engine, mixer, paused) = Choose(drive, output.Mixer, viewer);
        output.Update(engine, unscaledDt, mixer, paused);
    }
}
