/*
 * Assembles a drivable player car from one CarTuning entry and the matching visual model. Build
 * creates the body, the model and the wheel colliders first, since the controller, wheel visuals,
 * skid trail and smoke all need references or positions taken from them. AddSounds and AddEffects
 * then create child objects and store them in the controller's fields. Arrays with one entry per
 * wheel share the order FL, FR, RL, RR, and the index tests depend on it.
 */
using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Cameras;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// The three player cars as templates: a physics body with four physics wheels, the controller and
/// everything its rules point at (sounds, skid trail, sparks, flame, smoke and exhaust), on the car's
/// visual model.
/// </summary>
public static partial class CarTemplates
{
    /// <summary>
    /// Has to match the number of entries in Tunings: Build clamps to Count - 1 and CarSetup
    /// registers this many cars, so raising it to 4 without a fourth tuning would index past the
    /// array.
    /// </summary>
    public const int Count = 3;


    /// <summary>Builds car <paramref name="index"/> (0..2) at the origin; copy it with the engine's Instantiate.</summary>
    public static GameObject Build(GameEngine engine, int index)
    {
        // The clamp keeps the tuning lookup in range: -1 reads entry 0 and 5 reads entry 2.
        var tuning = Tunings[Math.Clamp(index, 0, Count - 1)];
        var root = engine.CreateObject("Player Car " + index);
        root.Tag = Tags.Player;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = tuning.Mass;

        // Built before the collider, wheels and centre of mass because their sizes and positions
        // are read from it.
        var look = CarModels.Build(engine, index, root);
        var box = root.AddComponent<BoxCollider>();
        box.Size = look.BodySize;
        box.Center = look.BodyCenter;

        // The tuning only shifts what the model suggests: the Kuzgun's -0.1 puts this point 10 cm
        // below the model's figure. The controller receives its transform as COM further down.
        var com = root.CreateChild("COM", look.SuggestedCenterOfMass + tuning.CenterOfMassShift);

        var colliders = root.CreateChild("Wheel Colliders");
        var wheels = new WheelCollider[4];
        for (var i = 0; i < 4; i++)
        {
            // The wheel's object sits at the top of its travel; at rest the spring holds it near the middle.
            var rest = look.WheelPositions[i];
            // Raises the collider above the modelled wheel by the share of travel used at rest:
            // 0.2 × 0.5 = 0.1 m for the Kuzgun, 0.24 × 0.5 = 0.12 m for the Bozkurt. Changing the
            // travel or the target position therefore moves the mount too, and the wheel still
            // rests where the model shows it.
            var w = colliders.CreateChild(WheelNames[i], rest + new Vector3(0f, tuning.SuspensionDistance * tuning.TargetPosition, 0f));
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Radius = look.WheelRadius;
            wheel.SuspensionDistance = tuning.SuspensionDistance;
            wheel.Mass = tuning.WheelMass;
            wheel.SuspensionSpring = new JointSpring(tuning.Spring, tuning.Damper, tuning.TargetPosition);
            // Indices 0 and 1 are the front wheels, so the Kuzgun gets 0.65 on FL and FR and 1.5
            // on RL and RR.
            wheel.SidewaysGrip = i < 2 ? tuning.FrontGrip : tuning.RearGrip;
            // No tuning sets FrontSlidingGrip, so the fronts get its default of 1 while the rears
            // get 0.26 to 0.3.
            wheel.SlidingGrip = i < 2 ? tuning.FrontSlidingGrip : tuning.RearSlidingGrip;
            wheels[i] = wheel;
        }

        var car = root.AddComponent<CarPhysics>();
        car.WheelColliderFL = wheels[0];
        car.WheelColliderFR = wheels[1];
        car.WheelColliderRL = wheels[2];
        car.WheelColliderRR = wheels[3];
        // Tunings is static and shared by every build, so each car takes its own copy; otherwise
        // writing to one car's gears would alter the table and all cars built later.
        car.GearRatio = (int[])tuning.GearRatio.Clone();
        car.EngineTorque = tuning.EngineTorque;
        car.MaxSpeed = tuning.MaxSpeed;
        car.BackSpeed = tuning.BackSpeed;
        car.BrakeTorgue = tuning.BrakeTorgue;
        car.AntiRoll = tuning.AntiRoll;
        car.COM = com.Transform;
        car.chassis = look.Chassis;
        car.SteeringWheel = look.SteeringWheel;
        car.HeadLights = look.HeadLights;
        car.BrakeLights = look.BrakeLights;
        car.BackLights = look.ReversingLights;

        // Pairs by index: visual wheel i follows collider i, so look.Wheels must keep the FL, FR,
        // RL, RR order.
        for (var i = 0; i < 4; i++)
        {
            var visual = look.Wheels[i].AddComponent<WheelPhysics>();
            visual.WheelCollider = wheels[i];
            visual.Car = root;
        }

        AddSounds(root, car);
        AddEffects(root, car, look, wheels);

        // Sits at 60% of the body height, so a body 1.5 m tall puts it 0.9 m above the root.
        var target = root.CreateChild("Target", new Vector3(0f, look.BodySize.Y * 0.6f, 0f));
        target.Tag = Tags.Target;

        root.AddComponent<CarTelemetry>();
        root.AddComponent<Sideways.Game.Controls.RumbleFeedback>();
        // The cabin's own windows show in the bonnet view.
        root.AddComponent<Inside>().Camlar = [look.WindowsOutside, look.WindowsInside];
        return root;
    }

    /// <summary>
    /// Names the colliders and the smoke emitters; the order must stay in step with every other
    /// per-wheel array.
    /// </summary>
    private static readonly string[] WheelNames = { "FL", "FR", "RL", "RR" };

    /// <summary>
    /// Speed and Skid start at volume 0, so they stay inaudible until something raises it. Only
    /// Crash is a one-shot.
    /// </summary>
    private static void AddSounds(GameObject root, CarPhysics car)
    {
        car.Engine = Source(root, "Engine Sound", Sounds.EngineTone, loop: true, volume: 0.5f);
        car.Speed = Source(root, "Speed Sound", Sounds.Wind, loop: true, volume: 0f);
        car.Crash = Source(root, "Crash Sound", Sounds.Crash, loop: false, volume: 1f);
        car.Skid = Source(root, "Skid Sound", Sounds.SkidTarmac, loop: true, volume: 0f);
        car.Skid.Mute = true;
        // Source switches PlayOnAwake on for looping clips, so this has to come after that call to
        // hold the skid loop back.
        car.Skid.PlayOnAwake = false;
        // Index 0 is sand and index 1 is tarmac, the clip the skid source starts with.
        car.Skidmarksing = new AudioClip?[] { Sounds.SkidSand, Sounds.SkidTarmac };
    }

    private static AudioSource Source(GameObject root, string name, AudioClip? clip, bool loop, float volume)
    {
        var source = root.CreateChild(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = volume;
        // Loops start with the car, while a one-shot such as the crash waits to be played.
        source.PlayOnAwake = loop;
        source.SpatialBlend = 0f;
        return source;
    }

    private static void AddEffects(GameObject root, CarPhysics car, CarModel look, WheelCollider[] wheels)
    {
        var trail = root.CreateChild("Skidmarks");
        // Only the rear wheels, indices 2 and 3, are given to the trail.
        trail.AddComponent<SkidTrail>().Wheels = new[] { wheels[2], wheels[3] };
        trail.SetActive(false);
        car.Skidmarks = trail;

        // Hands over the method itself, so no spark object is created while the car is being
        // built.
        car.Sparklet = SparkTemplate;

        var smokers = new ParticleEmitter[4];
        for (var i = 0; i < 4; i++)
        {
            var p = look.WheelPositions[i];
            // Takes x and z from the wheel but a fixed height of 0.1, so smoke starts near the
            // ground rather than at the hub. The parent is the root, so the emitter does not spin
            // with the wheel.
            var smoke = root.CreateChild("Tyre Smoke " + WheelNames[i], new Vector3(p.X, 0.1f, p.Z)).AddComponent<ParticleEmitter>();
            smoke.Emit = false;
            smoke.MinSize = 0.35f;
            smoke.MaxSize = 1f;
            smoke.MinEnergy = 0.9f;
            smoke.MaxEnergy = 1.8f;
            smoke.MinEmission = 25f;
            smoke.MaxEmission = 40f;
            // The air it settles into: rising, and a light breeze that carries it off the road.
            smoke.WorldVelocity = new Vector3(0.35f, 0.7f, 0.2f);
            smoke.RandomVelocity = new Vector3(0.8f, 0.3f, 0.8f);
            smoke.Ellipsoid = new Vector3(0.15f, 0.05f, 0.2f);
            smoke.SizeGrow = 1.4f;
            smoke.InheritVelocity = 0.35f;
            smoke.Drag = 1.2f;
            smoke.SoftNearCamera = true;
            // The last four alphas fall 0.45, 0.3, 0.15, 0, so a puff fades out instead of
            // vanishing at the end of its life.
            smoke.SetColors(CarPhysics.RoadSmoke, new Color(0.7f, 0.7f, 0.7f, 0.45f), new Color(0.75f, 0.75f, 0.75f, 0.3f), new Color(0.8f, 0.8f, 0.8f, 0.15f), new Color(0.8f, 0.8f, 0.8f, 0f));
            smokers[i] = smoke;
        }

        car.SkidSmoker = smokers;

        var normal = new List<ParticleEmitter>();
        var heavy = new List<ParticleEmitter>();
        GameObject? firstPipe = null;
        foreach (var pipe in look.ExhaustPoints)
        {
            // Remembers the first pipe as the parent for the fire; it stays null when the model
            // has no exhaust points.
            firstPipe ??= pipe;
            var idle = pipe.CreateChild("Exhaust Gas").AddComponent<ParticleEmitter>();
            idle.Emit = false;
            idle.MinSize = 0.08f;
            idle.MaxSize = 0.2f;
            idle.MinEnergy = 0.4f;
            idle.MaxEnergy = 0.9f;
            idle.MinEmission = 8f;
            idle.MaxEmission = 14f;
            idle.LocalVelocity = new Vector3(0f, 0f, 0.8f);
            idle.WorldVelocity = new Vector3(0f, 0.2f, 0f);
            idle.RandomVelocity = new Vector3(0.1f, 0.1f, 0.1f);
            idle.Ellipsoid = new Vector3(0.02f, 0.02f, 0.02f);
            idle.SizeGrow = 0.4f;
            idle.SetColors(new Color(0.85f, 0.85f, 0.88f, 0.35f), new Color(0.85f, 0.85f, 0.88f, 0.25f), new Color(0.9f, 0.9f, 0.9f, 0.15f), new Color(0.9f, 0.9f, 0.9f, 0.07f), new Color(0.9f, 0.9f, 0.9f, 0f));
            normal.Add(idle);

            // A second emitter on the same pipe, denser, faster and darker than the idle one: 25
            // to 40 against 8 to 14 emission, and 2 against 0.8 along the pipe's z.
            var puff = pipe.CreateChild("Heavy Exhaust Gas").AddComponent<ParticleEmitter>();
            puff.Emit = false;
            puff.MinSize = 0.2f;
            puff.MaxSize = 0.5f;
            puff.MinEnergy = 0.6f;
            puff.MaxEnergy = 1.2f;
            puff.MinEmission = 25f;
            puff.MaxEmission = 40f;
            puff.LocalVelocity = new Vector3(0f, 0f, 2f);
            puff.WorldVelocity = new Vector3(0f, 0.3f, 0f);
            puff.RandomVelocity = new Vector3(0.3f, 0.2f, 0.3f);
            puff.Ellipsoid = new Vector3(0.04f, 0.04f, 0.04f);
            puff.SizeGrow = 0.9f;
            puff.SetColors(new Color(0.35f, 0.35f, 0.37f, 0.6f), new Color(0.45f, 0.45f, 0.47f, 0.45f), new Color(0.55f, 0.55f, 0.57f, 0.3f), new Color(0.6f, 0.6f, 0.6f, 0.12f), new Color(0.6f, 0.6f, 0.6f, 0f));
            heavy.Add(puff);
        }

        // Both arrays follow the order of the exhaust points, and are empty when there are none.
        car.NormalExhaustGas = normal.ToArray();
        car.HeavyExhaustGas = heavy.ToArray();

        // Without pipes the fire hangs on the root and holds only the light, as the loop below
        // adds no flames.
        var fire = (firstPipe ?? root).CreateChild("Exhaust Fire");
        // Mesh and material are made once and shared by all flames, so editing either changes
        // every flame of this car.
        var flameMesh = BuildFlameMesh();
        var flameMaterial = BuildFlameMaterial();
        foreach (var pipe in look.ExhaustPoints)
        {
            // One flame per pipe, all under the one object the controller shows and hides.
            var flame = fire.CreateChild("Flame");
            // Copies the pipe's own position and rotation because the fire's parent is the first
            // pipe; without this a second pipe's flame would appear at the first.
            flame.Transform.Position = pipe.Transform.Position;
            flame.Transform.Rotation = pipe.Transform.Rotation;
            var r = flame.AddComponent<MeshRenderer>();
            r.Mesh = flameMesh;
            r.Material = flameMaterial;
            r.CastShadows = false;
        }

        var glow = fire.AddComponent<Light>();
        glow.IsPoint = true;
        glow.Range = 4f;
        glow.Intensity = 1.5f;
        glow.Color = new Color(1f, 0.55f, 0.15f);
        // Switched off last, with flames and light already beneath it, so activating this one
        // object shows them together.
        fire.SetActive(false);
        car.ExhaustFire = fire;
    }

    private static Material BuildFlameMaterial() => new("Exhaust Flame", new Color(1f, 0.62f, 0.2f, 0.9f))
    {
        Blend = BlendMode.Additive,
        Emission = new Color(1f, 0.5f, 0.1f),
        Unlit = true,
    };

    private static Mesh BuildFlameMesh()
    {
        // A cone pointing out of the pipe (+z of the pipe), a hot core inside a softer outer flame.
        var outer = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        // The quarter turn about X carries the cylinder's +y axis onto +z. The core is narrower
        // and shorter than the outer flame, 0.04 and 0.3 against 0.07 and 0.45.
        return new MeshBuilder()
            .CylinderY(Vector3.Zero, 0.07f, 0.01f, 0.45f, 8, new Color(1f, 0.45f, 0.1f, 0.8f), outer)
            .CylinderY(Vector3.Zero, 0.04f, 0.005f, 0.3f, 8, new Color(1f, 0.9f, 0.6f, 1f), outer)
            .ToMesh("exhaust flame");
    }

    /// <summary>The spark copied at crash points: a short spray of hot sparks that removes itself.</summary>
    public static GameObject SparkTemplate(GameEngine engine)
    {
        var spark = engine.CreateObject("Spark");
        var e = spark.AddComponent<ParticleEmitter>();
        // Emits from the start, unlike the car's own emitters, since a spark exists only for its
        // burst.
        e.Emit = true;
        e.Additive = true;
        e.MinSize = 0.03f;
        e.MaxSize = 0.08f;
        e.MinEnergy = 0.2f;
        e.MaxEnergy = 0.5f;
        e.MinEmission = 120f;
        e.MaxEmission = 200f;
        e.WorldVelocity = new Vector3(0f, 1.5f, 0f);
        e.RandomVelocity = new Vector3(4f, 2.5f, 4f);
        e.Ellipsoid = new Vector3(0.05f, 0.05f, 0.05f);
        // Negative, so the sparks shrink as they age, where smoke and exhaust grow.
        e.SizeGrow = -0.1f;
        e.SetColors(new Color(1f, 0.95f, 0.7f, 1f), new Color(1f, 0.8f, 0.3f, 0.9f), new Color(1f, 0.55f, 0.15f, 0.7f), new Color(0.9f, 0.3f, 0.05f, 0.4f), new Color(0.6f, 0.15f, 0f, 0f));
        spark.AddComponent<SparkBurst>();
        return spark;
    }
}

