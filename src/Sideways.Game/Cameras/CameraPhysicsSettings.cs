using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Flow;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Cameras;

/// <summary>
/// Speed rules beside a chase camera: a wider view and a firmer yaw follow as the car gets faster. With the
/// sense of speed on (the settings' default) the view widens over the whole speed range, the camera trembles
/// a little and wind streaks come in (see <see cref="SpeedLook"/>); off, the view widens by a degree per
/// 5 speed units up to 60°.
/// </summary>
public sealed class CameraPhysicsSettings : Component
{
    private CameraPhysics? Physics;
    private GameObject? Player;
    private float Dampenings;
    private float FieldOfView;
    private float Mph;

    /// <summary>Field of view widens with speed.</summary>
    public bool isDistance;

    /// <summary>Yaw damping chosen by speed band.</summary>
    public bool isRotation;

    private Camera? camera;
    private Rigidbody? body;
    private bool effects;
    private float carMph;

    /// <summary>This component's own speed figure (body speed × 6).</summary>
    public float SpeedFigure => Mph;

    protected override void OnFirstActivated() => StartSteps();

    protected override void OnFrame()
    {
        if (!Player.Exists())
        {
            StartSteps();
            if (!Player.Exists())
            {
                return;
            }
        }

        var speed = BodySpeed();
        Mph = speed * 6f;
        effects = isDistance && Engine.Prefs.GetInt(PrefKeys.GameSpeedEffects) == 0;
        carMph = speed * CarPhysics.MphFactor;
        if (isDistance && camera is not null)
        {
            camera.FieldOfView = effects ? SpeedLook.FieldOfView(FieldOfView, carMph) : MathF.Min(FieldOfView + (Mph / 30f), 60f);
            camera.SpeedStreaks = effects ? SpeedLook.Streaks(carMph) : 0f;
        }

        if (isRotation && Physics is not null)
        {
            Physics.Dampening = Mph switch
            {
                < 30f => 2.5f,
                > 30f and < 63f => 3f,
                > 63f => 3.9f,
                _ => Dampenings,
            };
        }
    }

    // After the chase camera has placed itself: the tremble is a look on top, never read back by the follow.
    protected override void OnAfterFrame()
    {
        if (effects && Physics is not null && Physics.IsAlive)
        {
            var shake = SpeedLook.Shake(carMph, Engine.Clock.Time);
            if (shake != System.Numerics.Vector3.Zero)
            {
                Transform.Position += System.Numerics.Vector3.Transform(shake, Transform.Rotation);
            }
        }
    }

    private void StartSteps()
    {
        Player = Engine.Objects.FindWithTag(Tags.Player);
        body = Player?.GetComponent<Rigidbody>();
        Physics = GetComponent<CameraPhysics>();
        camera = GetComponent<Camera>();
        Dampenings = Physics?.Dampening ?? 0f;
        FieldOfView = camera?.FieldOfView ?? 0f;
    }

    private float BodySpeed()
    {
        if (!body.Exists())
        {
            body = Player!.GetComponent<Rigidbody>();
        }

        return body.Exists() ? body!.Velocity.Length() : 0f;
    }
}
