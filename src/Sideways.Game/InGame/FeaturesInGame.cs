using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Vehicle;

namespace Sideways.Game.InGame;

/// <summary>
/// The level's service panel: indicators and hazard lights with their tick, reset, head lights, the handling
/// mode, slow motion, pause and resume. Every button of the panel calls one of the operations here.
/// </summary>
public sealed class FeaturesInGame : Component
{

    /// <summary>Handling modes the car knows; the dropdown's index is the mode.</summary>
    public const int ModeCount = 6;

    private const double LitSeconds = 0.3;

    private CarPhysics? Player;
    private GameObject? Oyuncu;
    private readonly GameObject?[] Sinyaller = new GameObject?[2];

    /// <summary>The indicator tick.</summary>
    public AudioSource? Indicator;

    /// <summary>The handling-mode choice.</summary>
    public UiDropdown? PhysicsDrowdown;

    private float Zaman;
    private bool Sol;
    private bool Sag;
    private bool Yavaslasinmi;
    private float ResetTime;

    // The running Sifirla waits, oldest first: all wait the same 0.3 s, so they end in the order they began.
    // A ring of deadlines rather than engine sequences keeps the blink free of per-frame allocation.
    private double[] sifirlaEnds = new double[64];
    private int sifirlaFirst;
    private int sifirlaCount;
    private double blinkClock;

    public bool LeftOn => Sol;

    public bool RightOn => Sag;

    public bool SlowMotion => Yavaslasinmi;

    /// <summary>Toggle the left indicator.</summary>
    public void LeftOpen() => Sol = !Sol;

    /// <summary>Toggle the right indicator.</summary>
    public void RightOpen() => Sag = !Sag;

    /// <summary>Hazard lights: both off when both are on, otherwise both on.</summary>
    public void OpenAll()
    {
        var on = !(Sol && Sag);
        Sol = on;
        Sag = on;
    }

    /// <summary>Toggle the car's head lights.</summary>
    public void Isiklimi()
    {
        if (FindCar())
        {
            Player!.FrontLight = !Player.FrontLight;
        }
    }

    /// <summary>The car takes the handling mode the dropdown shows.</summary>
    public void PhysicsCar()
    {
        if (!FindCar() || !PhysicsDrowdown.Exists())
        {
            return;
        }

        // An option the car has no mode for changes nothing.
        var mode = PhysicsDrowdown!.Value;
        if (mode is >= 0 and < ModeCount)
        {
            Player!.Physics = mode;
        }
    }

    /// <summary>Lift the car and set it upright when it rolled over; at most once per game second.</summary>
    public void ResetCar()
    {
        var now = (float)Engine.Clock.Time;
        if (ResetTime >= now || !FindCar())
        {
            return;
        }

        var car = Oyuncu!.Transform;
        var roll = Euler.Signed(car.EulerAngles.Z);
        if (roll < -5f || roll > 5f)
        {
            car.Rotation = Quaternion.Identity;
        }

        car.Position += new Vector3(2f, 3f, 2f);
        ResetTime = now + 1f;
    }

    /// <summary>Slow motion on (half speed) or off (normal speed).</summary>
    public void Yavaslıyormu()
    {
        Yavaslasinmi = !Yavaslasinmi;
        Engine.Clock.TimeScale = Yavaslasinmi ? 0.5f : 1f;
    }

    /// <summary>Paused runs the game at a tenth of its speed, not at a standstill.</summary>
    public void PausedTime() => Engine.Clock.TimeScale = 0.1f;

    public void ResumedTime() => Engine.Clock.TimeScale = 1f;

    protected override void OnFirstActivated()
    {
        Oyuncu = Engine.Objects.FindWithTag(Tags.Player);
        Player = Oyuncu?.GetComponent<CarPhysics>();
        Sinyaller[0] = FindLamp(ObjectNames.LeftIndicatorLamp);
        Sinyaller[1] = FindLamp(ObjectNames.RightIndicatorLamp);
        Sol = false;
        Sag = false;
        Zaman = 0.2f;
        PhysicsCar();
    }

    protected override void OnFrame()
    {
        Zaman -= Engine.Clock.DeltaTime;
        if (Zaman < 0f)
        {
            ShowLamp(0, Sol);
            ShowLamp(1, Sag);
            Sifirla();
        }
        else
        {
            ShowLamp(0, false);
            ShowLamp(1, false);
        }
    }

    private bool FindCar()
    {
        if (!Player.Exists())
        {
            Oyuncu = Engine.Objects.FindWithTag(Tags.Player);
            Player = Oyuncu?.GetComponent<CarPhysics>();
        }

        return Player.Exists();
    }

    private void ShowLamp(int index, bool on)
    {
        if (!Sinyaller[index].Exists())
        {
            // A new car brings new lamps: look again rather than fail.
            Sinyaller[index] = FindLamp(index == 0 ? ObjectNames.LeftIndicatorLamp : ObjectNames.RightIndicatorLamp);
            if (!Sinyaller[index].Exists())
            {
                return;
            }
        }

        Sinyaller[index]!.SetActive(on);
    }

    // The player car's own lamps first: traffic cars may carry lamps of the same names. A lamp we hid ourselves
    // is still found, among the inactive objects.
    private GameObject? FindLamp(string name)
    {
        if (Oyuncu.Exists() && Oyuncu!.Transform.FindDeep(name) is { } own)
        {
            return own.GameObject;
        }

        return Engine.Objects.Find(name) ?? Engine.Objects.FindIncludingInactive(name);
    }

    /// <summary>The blink step: tick at the start of a lit phase, then hold the timer for 0.3 s of game time.</summary>
    private void Sifirla()
    {
        if (Indicator.Exists() && !Indicator!.IsPlaying && (Sol || Sag))
        {
            Indicator.Play();
        }

        if (sifirlaCount == sifirlaEnds.Length)
        {
            var grown = new double[sifirlaEnds.Length * 2];
            for (var i = 0; i < sifirlaCount; i++)
            {
                grown[i] = sifirlaEnds[(sifirlaFirst + i) % sifirlaEnds.Length];
            }

            sifirlaEnds = grown;
            sifirlaFirst = 0;
        }

        sifirlaEnds[(sifirlaFirst + sifirlaCount) % sifirlaEnds.Length] = blinkClock + LitSeconds;
        sifirlaCount++;
    }

    // Like a timed sequence's wait: counted in game time from the frame it began, paused while the panel is off.
    protected override void OnAfterFrame()
    {
        blinkClock += Engine.Clock.DeltaTime;
        while (sifirlaCount > 0 && sifirlaEnds[sifirlaFirst] - blinkClock <= 1e-9)
        {
            Zaman = 0.2f;
            sifirlaFirst = (sifirlaFirst + 1) % sifirlaEnds.Length;
            sifirlaCount--;
        }
    }
}
