using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Content.Flow;

namespace Sideways.Game.Replay;

/// <summary>The pause panel's replay buttons: watch the last minute, or save the whole drive as a file.</summary>
public sealed class ReplayActions : Component
{
    /// <summary>How much of the drive "Replay" plays back, in seconds.</summary>
    public const double WatchSeconds = 60;

    /// <summary>Says where the replay went, or why it did not.</summary>
    public UiText? Status;

    /// <summary>The file the last save wrote.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>Asks the host to play the last minute of the drive.</summary>
    public void Watch() => Engine.Replay.RequestWatch(Engine.Replay.FrameSecondsAgo(WatchSeconds));

    /// <summary>Writes the drive so far into the player's replay folder, under a name of its own.</summary>
    public void Save()
    {
        // A replay being watched replays this click too, and writes nothing.
        if (!Engine.Replay.RecordingDrive)
        {
            return;
        }

        try
        {
            LastSaved = Engine.Replays.SaveNew(Engine.Replay.Snapshot(), Engine.App.LocalTime);
            Say($"Saved as {Path.GetFileName(LastSaved)}", $"{Path.GetFileName(LastSaved)} olarak kaydedildi");
            Engine.Log($"replay saved to {LastSaved}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say("The replay could not be saved", "Tekrar kaydedilemedi");
            Engine.Log($"the replay could not be saved in {Engine.Replays.Folder}: {e.Message}");
        }
    }

    private void Say(string english, string turkish)
    {
        if (Status is not null)
        {
            Status.Text = FlowUi.Say(Engine, english, turkish);
        }
    }
}
