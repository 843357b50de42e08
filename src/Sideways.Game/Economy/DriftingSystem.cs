using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Flow;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Economy;

/// <summary>
/// Turns the player car's rear-right sideways slip into drift points, a rating message and money:
/// points grow at 250 a second of slide, and 2.5 s after the slide ends a quarter of them goes into "Money".
/// </summary>
public sealed class DriftingSystem : Component
{
    /// <summary>Sideways slip above which the rear is sliding.</summary>
    public const float SlipThreshold = 0.25f;
    public const float PointsPerSecond = 250f;
    public const float MoneyPerPoint = 0.25f;

    /// <summary>Speed (m/s) under which the car is not drifting whatever its wheels do: a pirouette on the spot, a shove while parked.</summary>
    public const float MinimumSpeed = 3f;

    private static readonly string[] English =
        { "Is that a drift?", "Good Drift!", "Great Drift!", "Super Drift!", "Amazing Drift!", "Insane Drift!", "Drift King!" };

    private static readonly string[] Turkish =
        { "Bu Drift mi?", "Güzel Drift!", "Büyük Drift!", "Süper Drift!", "Inanılmaz Drift!", "Delice Drift!", "Drift Kralı!" };

    public UiText? Result;
    public UiText? Status;
    public UiText? String;
    public UiText? Drift;

    // Doubles: a float summing 250·dt over a long drift drifts off the whole number the pay is cut from.
    private double Sonuc;
    private double Durum;
    private double Kayma;

    public GameObject? Panelling;
    private CarPhysics? Player;
    private int Money;
    private float Times;
    private float PanelNumber = 1f;
    private bool IncreaseZ;
    private bool SubtractZ;
    private double ResetMoney;
    private int Language;

    private NumberLabel statusLabel = new("0,000");
    private NumberLabel resultLabel = new("$000");
    private NumberLabel driftLabel = new("0,000");

    /// <summary>Points of the drift in progress (0 when none).</summary>
    public double Points => Durum;

    /// <summary>Points of all drifts banked in this level.</summary>
    public double BankedPoints => Kayma;

    /// <summary>Sum of banked points ÷ 30.</summary>
    public double Score => Sonuc;

    /// <summary>The wallet as the scorer last read it.</summary>
    public int Wallet => Money;

    /// <summary>The uniform scale the drift panel pulses at.</summary>
    public float PanelScale => PanelNumber;

    protected override void OnFirstActivated()
    {
        IncreaseZ = true;
        Money = Engine.Prefs.GetInt(PrefKeys.Money);
        Player = Engine.Objects.FindWithTag(Tags.Player)?.GetComponent<CarPhysics>();
        Language = Engine.Prefs.GetInt(PrefKeys.Language);
    }

    protected override void OnFrame()
    {
        // 2. Slip of the rear-right wheel; nothing under it reads as no slip, and nor does a car too slow to be drifting.
        if (!Player.Exists())
        {
            Player = Engine.Objects.FindWithTag(Tags.Player)?.GetComponent<CarPhysics>();
        }

        var slip = 0f;
        if (Player.Exists() && Player!.WheelColliderRR is { } rr && rr.GetGroundHit(out var hit) && Player.Mph >= MinimumSpeed * CarPhysics.MphFactor)
        {
            slip = hit.SidewaysSlip;
        }

        Step(Engine.Clock.DeltaTime, slip);
    }

    /// <summary>One frame of the scorer with the frame's time and the rear-right wheel's sideways slip.</summary>
    internal void Step(float dt, float slip)
    {
        // 1. Read-outs show the values as the last frame left them.
        statusLabel.Show(Status, Durum);
        resultLabel.Show(Result, Sonuc);
        driftLabel.Show(Drift, Kayma);

        if (MathF.Abs(slip) > SlipThreshold)
        {
            // 3. Sliding.
            Durum += dt * PointsPerSecond;
            Times = 5f;
        }
        else
        {
            // 4. Grace, then the bank.
            Times -= dt * 2f;
            if (Times <= 0f && Durum > 0)
            {
                Sonuc += Durum / 30.0;
                ResetMoney = Durum * MoneyPerPoint;
                Kayma += Durum;
                Engine.Prefs.SetInt(PrefKeys.Money, Economy.Wallet.Add(Money, Pay(Durum)));
                Money = Engine.Prefs.GetInt(PrefKeys.Money);
                Durum = 0;
                ResetMoney = 0;
                Times = 5f;
            }
        }

        // 5. The panel shows and breathes while a drift is in progress.
        if (Durum > 0)
        {
            Panelling?.SetActive(true);
            Pulse(dt);
            if (Panelling.Exists())
            {
                Panelling!.Transform.LocalScale = new System.Numerics.Vector3(PanelNumber);
            }
        }
        else
        {
            Panelling?.SetActive(false);
        }

        // 6. Rating.
        var rating = Rating(Durum, Language);
        if (rating is not null && String is not null)
        {
            String.Text = rating;
        }
    }

    /// <summary>The money a drift pays: a quarter of its points, cut to a whole number.</summary>
    public static int Pay(double points)
    {
        // The tiny allowance keeps rounding noise in the sum from costing a whole coin (3999.9999… points pay 1000).
        var money = (points * MoneyPerPoint) + 1e-6;
        return money >= int.MaxValue ? int.MaxValue : (int)Math.Truncate(money);
    }

    /// <summary>The message for a drift of <paramref name="points"/>, or null where the table leaves the text as it is (bounds are exclusive).</summary>
    public static string? Rating(double points, int language)
    {
        var texts = language == 0 ? Turkish : English;
        return points switch
        {
            > 0 and < 1000 => texts[0],
            > 1000 and < 10000 => texts[1],
            > 10000 and < 20000 => texts[2],
            > 20000 and < 30000 => texts[3],
            > 30000 and < 40000 => texts[4],
            > 40000 and < 50000 => texts[5],
            > 50000 => texts[6],
            _ => null,
        };
    }

    private void Pulse(float dt)
    {
        if (IncreaseZ)
        {
            PanelNumber += dt / 5f;
            if (PanelNumber > 1.1f)
            {
                IncreaseZ = false;
                SubtractZ = true;
            }
        }

        if (SubtractZ)
        {
            PanelNumber -= dt / 5f;
            if (PanelNumber < 1.0f)
            {
                IncreaseZ = true;
                SubtractZ = false;
            }
        }
    }

    /// <summary>A label that is only re-formatted when its shown number changes, and then without allocating.</summary>
    private struct NumberLabel
    {
        private readonly string pattern;
        private double shown;
        private bool any;

        public NumberLabel(string pattern)
        {
            this.pattern = pattern;
            shown = 0;
            any = false;
        }

        public void Show(UiText? label, double value)
        {
            if (label is null)
            {
                return;
            }

            var rounded = Math.Round(value, MidpointRounding.AwayFromZero);
            if (any && rounded == shown)
            {
                return;
            }

            label.SetNumber(value, pattern);
            shown = rounded;
            any = true;
        }
    }
}
