using System.Numerics;
using Sideways.Engine.Input;
using Sideways.Engine.Replay;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;

namespace Sideways.Game.Replay;

/// <summary>
/// The replay's controls, in an engine of their own over the replay's: pause, the four speeds, 5 s back and on,
/// the three cameras, hiding everything drawn over the picture, and back to the drive. Keys: Space, 1–4, ← →, C, H,
/// Esc. Dragging the picture turns the orbit camera; the wheel moves it in and out.
/// </summary>
public sealed class ReplayTheatre : Component
{
    public const double SeekSeconds = 5;

    /// <summary>Machine time given to preparing on each drawn frame, so its progress bar moves.</summary>
    public const double PrepareBudget = 1.0 / 30;

    // Degrees the orbit turns per unit of mouse axis.
    private const float OrbitPerMouse = 0.3f;

    public ReplayViewer? Viewer;

    /// <summary>The rig in the viewer's current engine (the viewer takes a new engine on a seek backwards).</summary>
    public ReplayCameraRig? Rig;

    public UiText? PlayCaption;
    public UiButton[] SpeedButtons = [];
    public UiButton[] CameraButtons = [];
    public UiText? TimeLabel;
    public GameObject? Bar;
    public GameObject? ProgressPanel;
    public UiImage? ProgressFill;
    public UiText? ProgressLabel;
    public bool Turkish;

    private bool dragging;
    private int speedIndex = 2;
    private (int Now, int Length) shownClock = (-1, -1);
    private int shownPercent = -1;

    /// <summary>Nothing is drawn over the picture (screenshots); H, Esc or a click brings it back.</summary>
    public bool HudHidden { get; private set; }

    /// <summary>The player has left: the host drops the replay and the drive goes on.</summary>
    public bool Closed { get; private set; }

    public ReplayCameraMode CameraMode { get; private set; } = ReplayCameraMode.Chase;

    public void TogglePause()
    {
        if (Viewer is null)
        {
            return;
        }

        // At the end, play starts the clip again.
        if (Viewer.AtEnd)
        {
            Viewer.Seek(-Viewer.Length);
            Viewer.Paused = false;
            return;
        }

        Viewer.Paused = !Viewer.Paused;
    }

    public void SetSpeed(int index)
    {
        if (Viewer is not null && index >= 0 && index < ReplayViewer.Speeds.Length)
        {
            speedIndex = index;
            Viewer.Speed = ReplayViewer.Speeds[index];
        }
    }

    public void Back() => Viewer?.Seek(-SeekSeconds);

    public void Forward() => Viewer?.Seek(SeekSeconds);

    public void SetCamera(ReplayCameraMode mode) => CameraMode = mode;

    public void NextCamera() => CameraMode = (ReplayCameraMode)(((int)CameraMode + 1) % Enum.GetValues<ReplayCameraMode>().Length);

    public void ToggleHud() => HudHidden = !HudHidden;

    public void Leave()
    {
        Closed = true;
        Viewer?.Dispose();
    }

    public void DragStarted()
    {
        if (HudHidden)
        {
            HudHidden = false;
            return;
        }

        dragging = true;
    }

    public void DragEnded() => dragging = false;

    protected override void OnFrame()
    {
        if (Viewer is null)
        {
            return;
        }

        var input = Engine.Input;
        ReadKeys(input);
        Viewer.Update(Engine.Clock.UnscaledDeltaTime, PrepareBudget);
        if (Viewer.Engine is { } shown && Rig?.Engine != shown)
        {
            // Each engine the clip plays in gets the replay's cameras when it starts to be shown.
            Rig = ReplayCameraRig.AddTo(shown);
        }

        if (Rig is not null)
        {
            Rig.Mode = CameraMode;
            var orbit = dragging ? new Vector2(input.GetAxisRaw("Mouse X"), input.GetAxisRaw("Mouse Y")) * OrbitPerMouse : Vector2.Zero;
            Rig.UpdateView(Engine.Clock.UnscaledDeltaTime, orbit, input.GetAxisRaw("Mouse ScrollWheel"));
        }

        ShowState();
    }

    private void ReadKeys(InputState input)
    {
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadB))
        {
            if (HudHidden)
            {
                HudHidden = false;
            }
            else
            {
                Leave();
            }
        }

        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.PadA))
        {
            TogglePause();
        }

        for (var i = 0; i < ReplayViewer.Speeds.Length; i++)
        {
            if (input.GetKeyDown(Key.Alpha1 + i))
            {
                SetSpeed(i);
            }
        }

        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.PadLeftShoulder))
        {
            Back();
        }

        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.PadRightShoulder))
        {
            Forward();
        }

        if (input.GetKeyDown(Key.C) || input.GetKeyDown(Key.PadY))
        {
            NextCamera();
        }

        if (input.GetKeyDown(Key.H) || input.GetKeyDown(Key.PadX))
        {
            ToggleHud();
        }
    }

    private void ShowState()
    {
        var v = Viewer!;
        if (PlayCaption is not null)
        {
            var playing = !v.Paused && !v.AtEnd;
            PlayCaption.Text = playing ? (Turkish ? "Duraklat" : "Pause") : (Turkish ? "Oynat" : "Play");
        }

        for (var i = 0; i < SpeedButtons.Length; i++)
        {
            SpeedButtons[i].On = i == speedIndex;
        }

        for (var i = 0; i < CameraButtons.Length; i++)
        {
            CameraButtons[i].On = i == (int)CameraMode;
        }

        // Re-made only when a shown number changes: the replay's frames allocate nothing of ours.
        var clock = ((int)v.Seconds, (int)v.Length);
        if (TimeLabel is not null && clock != shownClock)
        {
            shownClock = clock;
            TimeLabel.Text = $"{Clock(clock.Item1)} / {Clock(clock.Item2)}";
        }

        Bar?.SetActive(!HudHidden);
        if (ProgressPanel is not null)
        {
            ProgressPanel.SetActive(v.Preparing);
            if (v.Preparing)
            {
                ProgressFill!.FillAmount = v.Progress;
                var percent = (int)(v.Progress * 100);
                if (percent != shownPercent)
                {
                    shownPercent = percent;
                    ProgressLabel!.Text = Turkish ? $"Tekrar hazırlanıyor… %{percent}" : $"Preparing the replay… {percent}%";
                }
            }
        }
    }

    private static string Clock(int seconds)
    {
        var s = Math.Max(0, seconds);
        return $"{s / 60}:{s % 60:00}";
    }
}
