using Sideways.Engine.Audio;
using Sideways.Engine.Scene;

namespace Sideways.Game.Traffic;

/// <summary>The police car's light bar flashing red and blue, and its siren, while the car is pursuing.</summary>
public sealed class PoliceLightBar : Component
{
    /// <summary>Seconds each side of the bar stays lit.</summary>
    public float FlashTime = 0.22f;

    public GameObject? RedLamp;
    public GameObject? BlueLamp;
    public AudioSource? Siren;

    private ArtificialPolis? police;
    private float clock;

    protected override void OnFirstActivated()
    {
        police = GetComponent<ArtificialPolis>();
        if (police is { Moving: true } && Siren is not null)
        {
            Siren.Play();
        }
    }

    protected override void OnFrame()
    {
        var on = police is { Moving: true };
        clock += Engine.Clock.DeltaTime;
        if (clock >= 2f * FlashTime)
        {
            clock -= 2f * FlashTime;
        }

        // A parked car keeps its bar lit steadily in both colours, without the siren.
        var redPhase = clock < FlashTime;
        RedLamp?.SetActive(!on || redPhase);
        BlueLamp?.SetActive(!on || !redPhase);
    }
}
