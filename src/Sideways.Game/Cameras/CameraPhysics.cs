using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine.Input;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Cameras;

/// <summary>
/// The chase camera: trails the car's follow point at a distance, height and side offset, swings its yaw after
/// the car's heading (round to the front while reversing or looking back), or orbits freely with the mouse.
/// </summary>
public sealed class CameraPhysics : Component
{
    private Transform? myTransform;
    private GameObject? Player;

    /// <summary>How far back from the follow point along the view; the scroll wheel changes it.</summary>
    public float Distance;

    /// <summary>Height above the follow point along world up.</summary>
    public float Height;

    /// <summary>Side offset along the view's right.</summary>
    public float Right;

    /// <summary>Pitch in follow mode, and the orbit's starting yaw.</summary>
    public float Elevation;

    /// <summary>Share of the remaining yaw closed per second.</summary>
    public float Dampening;

    /// <summary>The follow point; looked up by tag "Target" while empty.</summary>
    public Transform? CenterOfMass;

    private float Rotations;

    /// <summary>Orbit mode; written every frame by the mode switcher.</summary>
    public bool UcyuzAltmis;

    private float xPositions;
    private float yPositions;
    private bool Mirror;

    // The car's controller, taken with Player so the per-frame path does no search.
    private CarPhysics? car;
    private Rigidbody? playerBody;

    /// <summary>How far along the line from the follow point the camera may sit, shortened where something stands in it.</summary>
    private float reach = float.PositiveInfinity;
    private int occludedColumn = -1;

    /// <summary>Kept between the camera and whatever blocks its line to the follow point.</summary>
    public const float OcclusionMargin = 0.4f;

    /// <summary>Closest the camera comes to the follow point when pulled in.</summary>
    public const float MinimumReach = 1.2f;

    /// <summary>Metres per second at which the camera goes back out once its line is clear again.</summary>
    public const float ReachRecovery = 6f;

    /// <summary>Whether the line from the camera to the follow point met something other than the player's car this frame.</summary>
    public bool Occluded { get; private set; }

    /// <summary>Current follow yaw, for tests and the look-back button's users.</summary>
    public float FollowYaw => Rotations;

    public float OrbitPitch => xPositions;

    public float OrbitYaw => yPositions;

    /// <summary>Look back: bound to the press of the on-screen look-back button.</summary>
    public void Geribak() => Mirror = true;

    /// <summary>Bound to the release of the look-back button.</summary>
    public void Geribakma() => Mirror = false;

    protected override void OnFirstActivated() => StartSteps();

    protected override void OnFrame()
    {
        if (CenterOfMass.Exists())
        {
            return;
        }

        CenterOfMass = Engine.Objects.FindWithTag(Tags.Target)?.Transform;
        StartSteps();
    }

    protected override void OnAfterFrame()
    {
        if (!CenterOfMass.Exists() || myTransform is null)
        {
            return;
        }

        if (!car.Exists() && Player.Exists())
        {
            car = Player!.GetComponent<CarPhysics>();
        }

        var positionZ = car.Exists() ? car!.PositionZ : 0f;
        var theta = myTransform.EulerAngles.Y;
        // Without a car to read, hold the current heading rather than snapping anywhere. The car as drawn, so
        // the camera moves on every frame with it rather than in physics steps.
        var psi = Player.Exists() ? Euler.FromQuaternion(Player!.Transform.RenderRotation).Y : theta;
        var input = Engine.Input;
        float pitch, yaw;
        if (UcyuzAltmis)
        {
            xPositions += input.GetAxis("Mouse Y") * -250f * 0.05f;
            yPositions += input.GetAxis("Mouse X") * 120f * 0.05f;
            xPositions = Math.Clamp(xPositions, -20f, 80f);
            Zoom();
            pitch = xPositions;
            yaw = yPositions;
        }
        else
        {
            var phi = psi;
            if (positionZ < -0.5f || input.GetKey(Key.B) || input.GetKey(Key.PadB) || Mirror)
            {
                phi = psi + 180f;
            }

            var d = Euler.Wrap(phi - theta);
            if (d > 180f)
            {
                d -= 360f;
            }

            var t = Math.Clamp(Dampening * Engine.Clock.DeltaTime, 0f, 1f);
            Rotations = theta + (d * t);
            Zoom();
            pitch = Elevation;
            yaw = Rotations;
        }

        var p = pitch * Euler.Deg2Rad;
        var y = yaw * Euler.Deg2Rad;
        var forward = new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        var right = new Vector3(MathF.Cos(y), 0f, -MathF.Sin(y));
        var focus = CenterOfMass!.RenderPosition;
        var position = KeepInView(focus, focus - (Distance * forward) + (Height * Vector3.UnitY) + (Right * right));
        myTransform.Rotation = Euler.ToQuaternion(pitch, yaw, 0f);
        myTransform.Position = position;
    }

    /// <summary>
    /// Where the camera goes so nothing stands between it and the follow point: a building, a post or another car
    /// in the line from the follow point to <paramref name="wanted"/> brings the camera in along that line at once
    /// (a blocker never hides the car), and once the line is clear it glides back out to its distance.
    /// </summary>
    private Vector3 KeepInView(Vector3 focus, Vector3 wanted)
    {
        var line = wanted - focus;
        var length = line.Length();
        if (!(length > 1e-3f))
        {
            Occluded = false;
            return wanted;
        }

        var direction = line / length;
        var physics = Engine.Physics;
        var clear = physics.Raycast(focus, direction, out var hit, length + OcclusionMargin, playerBody)
            ? MathF.Max(MinimumReach, hit.Distance - OcclusionMargin)
            : float.PositiveInfinity;
        reach = MathF.Min(reach + (ReachRecovery * Engine.Clock.DeltaTime), clear);
        var distance = MathF.Min(length, reach);
        var position = focus + (direction * distance);

        // What the player sees: the line from where the camera now is to the follow point.
        Occluded = physics.Raycast(position, -direction, out _, MathF.Max(0f, distance - 0.05f), playerBody);
        if (occludedColumn < 0)
        {
            occludedColumn = Engine.Telemetry.Column(OccludedColumn);
        }

        Engine.Telemetry.Set(occludedColumn, Occluded ? 1 : 0);
        return position;
    }

    /// <summary>Telemetry column: 1 on a frame whose camera line to the follow point was blocked.</summary>
    public const string OccludedColumn = "camera_occluded";

    private void StartSteps()
    {
        myTransform = Transform;
        Rotations = myTransform.EulerAngles.Y;
        Player = Engine.Objects.FindWithTag(Tags.Player);
        car = Player?.GetComponent<CarPhysics>();
        playerBody = Player?.GetComponent<Rigidbody>();
        yPositions = Elevation;
    }

    private void Zoom() => Distance -= Engine.Input.GetAxis("Mouse ScrollWheel") * MathF.Abs(Distance);
}
