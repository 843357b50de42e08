using System.Numerics;
using Sideways.Engine.Input;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;
using Sideways.Game.Content.City;
using Sideways.Game.Flow;
using Sideways.Game.Traffic;

namespace Sideways.Game.Tests.World;

/// <summary>Contacts that feel like cars: the player's car against a building's wall and against a traffic car.</summary>
public class CityContactTests
{
    /// <summary>
    /// Head-on into a building at 10 to 35 m/s, straight off the road over the kerb: the car rolls up the kerb's
    /// slope (at town speeds without all four wheels leaving the ground; a kerb struck at 35 m/s still gives a
    /// short hop), stops at the wall with at most 0.1 m of it inside the car's body, is not thrown up, and backs
    /// away under reverse.
    /// </summary>
    [Theory]
    [InlineData(10f, 2, 0.6f)]
    [InlineData(20f, 2, 0.6f)]
    [InlineData(35f, 10, 0.75f)]
    public void HeadOnIntoABuilding_StopsAtTheWall_NoLaunch_AndBacksAway(float speed, int airborneFrames, float rise)
    {
        var world = CityWorld.Load(seed: 2);
        var e = world.Engine;
        e.Objects.Find(ObjectNames.PoliceRoot)!.SetActive(false);
        e.Objects.Find(ObjectNames.TrafficRoot)!.SetActive(false);
        world.Run(2);
        var car = e.Objects.FindWithTag(Tags.Player)!;
        var body = car.GetComponent<Rigidbody>()!;
        var shell = car.GetComponent<BoxCollider>()!;

        // The south wall of the south-west block's buildings, reached from the harbour road, facing north.
        var wallZ = CityLayout.BlockCenter(0, 0).Z - ((CityLayout.LotSize - 1.7f) * 0.5f);
        var x = CityLayout.BlockCenter(0, 0).X;
        var rest = car.Transform.Position.Y;
        car.Transform.Position = new Vector3(x, rest, CityLayout.Line(0) - 2f);
        car.Transform.Rotation = Quaternion.Identity;
        body.ResetVelocities();
        world.Run(0.2);
        body.Velocity = new Vector3(0f, 0f, speed);

        var wheels = new List<WheelCollider>();
        car.GetComponentsInChildren(wheels);
        var deepest = float.MinValue;
        var highest = float.MinValue;
        var airborne = 0;
        world.Run(2.5, () =>
        {
            var nose = car.Transform.TransformPoint(shell.Center + new Vector3(0f, 0f, shell.Size.Z * 0.5f)).Z;
            deepest = MathF.Max(deepest, nose - wallZ);
            highest = MathF.Max(highest, car.Transform.Position.Y - rest);
            if (nose < wallZ - 0.3f && wheels.TrueForAll(w => !w.IsGrounded))
            {
                airborne++;
            }
        });
        var story = $"{speed} m/s: all wheels off the kerb for {airborne} frames, nose {deepest:F2} m into the wall, rose {highest:F2} m, ends at {body.Velocity.Length():F2} m/s, up {car.Transform.Up}";
        Assert.Equal(4, wheels.Count);
        Assert.True(airborne <= airborneFrames, story);
        Assert.True(deepest <= 0.1f, story);
        Assert.True(highest < rise, story);
        Assert.True(body.Velocity.Length() < 1.5f, story);
        Assert.True(car.Transform.Up.Y > 0.9f, story);

        // Backs away from it.
        var stopped = car.Transform.Position;
        e.Input.SetKey(Key.S, true);
        world.Run(3);
        e.Input.SetKey(Key.S, false);
        Assert.True(stopped.Z - car.Transform.Position.Z > 2f, story + $"; reversed only {stopped.Z - car.Transform.Position.Z:F2} m");
    }

    /// <summary>
    /// Sideswipes of a traffic car on the quiet harbour road, standing or driving on at 13 m/s. The player comes
    /// in at 15 or 20 m/s at a shallow to steep angle, its nose meeting the traffic car's flank behind or ahead
    /// of its middle. The touch deflects the car: coasting, it never gets faster; it turns less than 45°.
    /// </summary>
    [Theory]
    [InlineData(3UL, 15f, 15f, 0f, -1f, false)]
    [InlineData(4UL, 20f, 8f, 13f, 2f, false)]
    [InlineData(5UL, 20f, 30f, 13f, 2f, false)]
    [InlineData(3UL, 15f, 30f, 13f, -1f, false)]
    [InlineData(4UL, 15f, 15f, 13f, 2f, true)]
    [InlineData(5UL, 20f, 15f, 0f, 2f, true)]
    public void GlancingTouchWithATrafficCar_DeflectsWithoutSpeedingUpOrSpinning(ulong seed, float speed, float angle, float trafficSpeed, float meetAt, bool throttle)
    {
        var world = CityWorld.Load(seed: seed);
        var e = world.Engine;
        e.Objects.Find(ObjectNames.PoliceRoot)!.SetActive(false);
        world.Run(1);
        var car = e.Objects.FindWithTag(Tags.Player)!;
        var body = car.GetComponent<Rigidbody>()!;
        var touches = car.AddComponent<TouchRecorder>();

        // One traffic car taken off its loop and driven here along the eastbound lane.
        var traffic = e.Objects.Find("Traffic Car 2")!;
        traffic.GetComponent<Artificial>()!.Enabled = false;
        var lane = CityLayout.Line(0) - CityLayout.LaneOffset;
        traffic.Transform.Position = new Vector3(-140f, 0f, lane);
        traffic.Transform.Rotation = Euler.ToQuaternion(0f, 90f, 0f);
        world.Run(0.1);

        // From the westbound lane, aimed so that the gap of 1 m between the flanks closes where the nose is
        // meetAt metres ahead of the traffic car's middle.
        var a = angle * MathF.PI / 180f;
        var heading = new Vector3(MathF.Sin((90f + angle) * MathF.PI / 180f), 0f, MathF.Cos((90f + angle) * MathF.PI / 180f));
        var closing = ((speed * MathF.Cos(a)) - trafficSpeed) / (speed * MathF.Sin(a));
        car.Transform.Position = new Vector3(-140f + meetAt - closing, car.Transform.Position.Y, lane + TrafficCarModel.Width + 1f);
        car.Transform.Rotation = Euler.ToQuaternion(0f, 90f + angle, 0f);
        body.ResetVelocities();
        body.Velocity = heading * speed;
        var yaw0 = car.Transform.EulerAngles.Y;
        var fastest = 0f;
        var turned = 0f;
        var sampled = 0; // frames in the touch before anything else was met: none would leave nothing measured
        e.Input.SetKey(Key.W, throttle);
        world.Run(3, () =>
        {
            traffic.Transform.Position += new Vector3(trafficSpeed * (float)CityWorld.Frame, 0f, 0f);
            if (touches.Others.Contains(traffic.Name))
            {
                fastest = MathF.Max(fastest, body.Velocity.Length());
            }

            // What the touch does, not what the car runs into after it (the sea railing, with throttle held).
            if (touches.Others.All(n => n == traffic.Name))
            {
                turned = MathF.Max(turned, MathF.Abs(((car.Transform.EulerAngles.Y - yaw0 + 540f) % 360f) - 180f));
                sampled += touches.Others.Count > 0 ? 1 : 0;
            }
        });
        e.Input.SetKey(Key.W, false);

        var story = $"{speed} m/s at {angle}° into a traffic car at {trafficSpeed} m/s: fastest in the touch {fastest:F2} m/s, turned {turned:F1}°, touched {string.Join(", ", touches.Others)}";
        Assert.Contains(traffic.Name, touches.Others);
        Assert.True(sampled > 0, "the traffic car was never touched alone: " + story);
        Assert.True(turned < 45f, story);
        if (!throttle)
        {
            Assert.True(fastest <= speed + 0.01f, story);
        }
    }

    /// <summary>
    /// One of the City's lamp posts, stood on the harbour road, met by the nose at some distance from its middle
    /// with the car at an angle to the road (and to the post's box), throttle held: off the middle third of the
    /// nose the car slides off the post and drives on; dead centre it stays stopped against it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, false)]
    [InlineData(51f, 0.1f, false)]
    [InlineData(0f, 0.4f, true)]
    [InlineData(51f, 0.4f, true)]
    [InlineData(20f, 0.55f, true)]
    [InlineData(51f, 0.7f, true)]
    public void NosePressedOnALampPost_SlidesOffUnderThrottle_UnlessDeadCentre(float angle, float offCentre, bool slidesOff)
    {
        var world = CityWorld.Load(seed: 2);
        var e = world.Engine;
        e.Objects.Find(ObjectNames.PoliceRoot)!.SetActive(false);
        world.Run(1);
        var car = e.Objects.FindWithTag(Tags.Player)!;
        var body = car.GetComponent<Rigidbody>()!;
        var post = e.Objects.Find("Lamp Post")!;
        var foot = new Vector3(-140f, 0f, CityLayout.Line(0) - CityLayout.LaneOffset);
        post.Transform.Position = foot + new Vector3(0f, post.GetComponent<BoxCollider>()!.Size.Y * 0.5f, 0f);
        world.Run(0.1);

        // 5 m short of the post, the post to the right of the car's middle line.
        var rotation = Euler.ToQuaternion(0f, 90f + angle, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        foot.Y = car.Transform.Position.Y;
        car.Transform.Position = foot - (forward * 5f) - (right * offCentre);
        car.Transform.Rotation = rotation;
        body.ResetVelocities();
        e.Input.SetKey(Key.W, true);
        world.Run(3);
        e.Input.SetKey(Key.W, false);

        var past = Vector3.Dot(car.Transform.Position - foot, forward);
        var story = $"{offCentre} m off centre at {angle}°: {past:F1} m past the post, at {body.Velocity.Length():F1} m/s";
        if (slidesOff)
        {
            Assert.True(past > 2f, story);
        }
        else
        {
            Assert.True(past < -1.5f && body.Velocity.Length() < 0.5f, story);
        }
    }

    private sealed class TouchRecorder : Component
    {
        public readonly HashSet<string> Others = new();

        protected override void OnContact(in ContactReport contact) => Others.Add(contact.Other.Name);
    }
}
