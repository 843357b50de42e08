using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Flow;

namespace Sideways.Game.Replay;

public enum ReplayCameraMode
{
    Chase,
    Orbit,
    Trackside,
}

/// <summary>
/// The replay's own camera, over whatever camera the drive used: behind the car, orbiting it, or standing by the
/// road ahead and cutting to a new spot once the car has passed. Moved by the viewer on every drawn frame, also
/// while the replay stands still; it reads the car and changes nothing the game decides.
/// </summary>
public sealed class ReplayCameraRig : Component
{
    public const string ObjectName = "Replay Camera";

    /// <summary>A spot this far from the car, or the car this far past it, or this long on it, and the trackside camera cuts.</summary>
    public const float CutDistance = 45f;
    public const float CutBehind = 12f;
    public const float CutSeconds = 7f;

    /// <summary>Metres a second of the picture's time under which the chase camera keeps its heading.</summary>
    public const float HeadingSpeed = 1.5f;

    public ReplayCameraMode Mode = ReplayCameraMode.Chase;

    /// <summary>The orbit's angles (degrees) and distance (metres).</summary>
    public float OrbitYaw;
    public float OrbitPitch = 15f;
    public float OrbitDistance = 8f;

    private Camera camera = null!;
    private Transform? target;
    private Vector3 lastTarget;
    private Vector3 heading = Vector3.UnitZ;
    private Vector3 chaseHeading = Vector3.UnitZ;
    private bool placed;
    private Vector3 spot;
    private float onSpot = float.PositiveInfinity;
    private int cuts;

    /// <summary>How many times the trackside camera has cut.</summary>
    public int Cuts => cuts;

    public Camera Camera => camera;

    /// <summary>Adds the rig to a replay's engine; it stays through the recording's scene changes.</summary>
    public static ReplayCameraRig AddTo(GameEngine engine)
    {
        var go = engine.CreateObject(ObjectName);
        engine.DontDestroyOnLoad(go);
        var camera = go.AddComponent<Camera>();
        camera.Depth = 1000; // over every camera of the game
        camera.FieldOfView = 55f;
        camera.FarClip = 1000f;
        var rig = go.AddComponent<ReplayCameraRig>();
        rig.camera = camera;
        return rig;
    }

    /// <summary>Places the camera for this drawn frame; <paramref name="orbit"/> turns the orbit (degrees), <paramref name="zoom"/> moves it in and out.</summary>
    public void UpdateView(float realSeconds, Vector2 orbit, float zoom)
    {
        if (target is null || !target.GameObject.IsAlive || !target.GameObject.ActiveInHierarchy)
        {
            target = Engine.Objects.FindWithTag(Tags.Player)?.Transform;
            placed = false;
        }

        // The game's own camera draws where there is no car (the garage, a loading screen); where there is one,
        // the replay's sees as far and with the same colour as it does.
        camera.Enabled = target is not null;
        var cameras = Engine.Render.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i] != camera && cameras[i].IsActiveAndEnabled)
            {
                (camera.FarClip, camera.ColorCorrection) = (cameras[i].FarClip, cameras[i].ColorCorrection);
                break;
            }
        }

        if (target is null)
        {
            return;
        }

        var car = target.RenderMatrix.Translation;
        var moved = car - lastTarget;
        moved.Y = 0;
        var dt = Math.Clamp(realSeconds, 0f, 0.25f);
        // Below a walking pace the way a car creeps (a spin's end, a shunt) says nothing of where it faces: the
        // chase camera would swing across it.
        if (placed && moved.Length() > HeadingSpeed * dt && moved.LengthSquared() > 1e-6f)
        {
            heading = Vector3.Normalize(moved);
        }
        else if (!placed)
        {
            var forward = target.Forward;
            forward.Y = 0;
            heading = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            OrbitYaw = MathF.Atan2(-heading.X, -heading.Z) * 180f / MathF.PI;
        }

        switch (Mode)
        {
            case ReplayCameraMode.Chase:
                // It turns round the car at its distance: a position eased in a straight line would cut across
                // the car when a slide swings the heading.
                var turned = Vector3.Lerp(chaseHeading, heading, 1f - MathF.Exp(-5f * dt));
                chaseHeading = !placed ? heading : turned.LengthSquared() > 1e-4f ? Vector3.Normalize(turned) : heading;
                Look(car - (chaseHeading * 7f) + new Vector3(0, 2.6f, 0), car + new Vector3(0, 0.8f, 0), 55f);
                break;
            case ReplayCameraMode.Orbit:
                OrbitYaw = (OrbitYaw + orbit.X) % 360f;
                OrbitPitch = Math.Clamp(OrbitPitch - orbit.Y, -5f, 80f);
                OrbitDistance = Math.Clamp(OrbitDistance - zoom, 3f, 40f);
                var (yaw, pitch) = (OrbitYaw * MathF.PI / 180f, OrbitPitch * MathF.PI / 180f);
                var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * OrbitDistance;
                Look(car + offset, car + new Vector3(0, 0.6f, 0), 55f);
                break;
            default:
                Trackside(car, dt);
                break;
        }

        lastTarget = car;
        placed = true;
    }

    private void Trackside(Vector3 car, float dt)
    {
        onSpot += dt;
        var away = car - spot;
        var passed = -Vector3.Dot(new Vector3(away.X, 0, away.Z), heading);
        if (!placed || onSpot > CutSeconds || away.Length() > CutDistance || passed < -CutBehind)
        {
            Cut(car);
        }

        // A narrower view the farther the car is, so it stays about the same size in the picture.
        var distance = Vector3.Distance(spot, car);
        var fov = Math.Clamp(2f * MathF.Atan(5f / MathF.Max(distance, 1f)) * 180f / MathF.PI, 18f, 60f);
        Look(spot, car + new Vector3(0, 0.6f, 0), fov);
    }

    // Ahead of the car by the road, to one side and then the other; where a wall, a building or a car stands in
    // the way on both sides, high above the road behind it.
    private void Cut(Vector3 car)
    {
        cuts++;
        onSpot = 0f;
        var body = target!.GameObject.GetComponent<Rigidbody>();
        var first = (cuts & 1) == 0 ? 1f : -1f;
        foreach (var side in (ReadOnlySpan<float>)[first, -first])
        {
            var wanted = car + (heading * 26f) + (Vector3.Cross(Vector3.UnitY, heading) * (5f * side)) + new Vector3(0, 1.3f, 0);
            if (Clear(car + new Vector3(0, 1.3f, 0), wanted, body))
            {
                spot = wanted;
                return;
            }
        }

        spot = car - (heading * 10f) + new Vector3(0, 7f, 0);
    }

    private bool Clear(Vector3 from, Vector3 to, Rigidbody? body)
    {
        var line = to - from;
        var length = line.Length();
        return !Engine.Physics.Raycast(from, line / length, out _, length, body);
    }

    private void Look(Vector3 from, Vector3 at, float fov)
    {
        Transform.Position = from;
        var view = at - from;
        if (view.LengthSquared() > 1e-6f)
        {
            var yaw = MathF.Atan2(view.X, view.Z);
            var pitch = -MathF.Atan2(view.Y, MathF.Sqrt((view.X * view.X) + (view.Z * view.Z)));
            Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
        }

        camera.FieldOfView = fov;
    }
}
