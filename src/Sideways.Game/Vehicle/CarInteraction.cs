using Sideways.Engine.Scene;

namespace Sideways.Game.Vehicle;

/// <summary>
/// Poses the driver in the cabin after the steering: "Steering Right" scrubbed to the amount of steering,
/// mirrored (negative x scale) for left turns, "Steering Idle" when the wheel is straight.
/// </summary>
public sealed class CarInteraction : Component
{
    /// <summary>The model's own scale; its sign along x mirrors it.</summary>
    public const float ModelScale = 43.35305f;

    public CarPhysics? Player;
    public CabinAnimation? InteractionAnimation;

    protected override void OnFrame()
    {
        if (!Player.Exists())
        {
            // It sits on the car's model; in the garage there is no controller and the driver idles.
            Player = GameObject.GetComponentInParent<CarPhysics>();
        }

        var anim = InteractionAnimation;
        if (anim is null || !Player.Exists())
        {
            return;
        }

        var h = Player!.Horizontal;
        var scale = Transform.LocalScale;
        if (h < 0f || h > 0f)
        {
            Transform.LocalScale = scale with { X = h < 0f ? -ModelScale : ModelScale };
            if (!anim.IsPlaying("Steering Right"))
            {
                anim.Play("Steering Right");
            }

            anim.SetTime("Steering Right", MathF.Abs(h));
            anim.Stop("Steering Left");
            anim.Stop("Steering Idle");
        }
        else
        {
            Transform.LocalScale = scale with { X = ModelScale };
            anim.Play("Steering Idle");
            anim.Stop("Steering Right");
            anim.SetTime("Steering Right", 0f);
            anim.Stop("Steering Left");
        }

        anim.SetTime("Steering Left", 0f);
    }
}
