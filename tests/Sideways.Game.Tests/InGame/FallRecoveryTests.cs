/*
 * Drops a car off the world and checks that the recovery component on the spawn point puts it back
 * there, upright and nearly still. Nothing lies under the car, so it falls freely while the test
 * steps frame by frame until the recovery counter changes, and then checks the time, place,
 * attitude and speed.
 */
using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;
using Sideways.Game.InGame;
using Sideways.Game.Tests.Controls;

namespace Sideways.Game.Tests.InGame;

public class FallRecoveryTests
{
    [Fact]
    public void ACarFallingOutOfTheWorld_IsPutBackAtTheSpawnPoint_UprightAndAtRest()
    {
        GameObject? car = null;
        FallRecovery? recovery = null;
        var e = DriveFixture.Scene(engine =>
        {
            var spawn = engine.CreateObject("Spawn Point");
            spawn.Transform.Position = new Vector3(5, 1, 7);
            recovery = spawn.AddComponent<FallRecovery>();

            // Nothing underneath: it drops off the world at once, tumbling.
            car = engine.CreateObject("Player");
            car.Tag = "Player";
            car.Transform.Position = new Vector3(40, 0, 0);
            car.Transform.EulerAngles = new Vector3(0, 0, 70);
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
            car.AddComponent<Rigidbody>().Mass = 1200;
        });

        e.RunSeconds(1.0);
        // One second of free fall covers about 4.9 m: well past -3, but too little to set off a
        // recovery.
        Assert.Equal(0, recovery!.Recoveries);
        Assert.True(car!.Transform.Position.Y < -3);

        // About 1.6 s to fall 12 m, then half a second of grace.
        var frames = 0;
        // The limit of 120 frames makes a recovery that never comes fail the next check instead of
        // looping forever.
        while (recovery.Recoveries == 0 && frames++ < 120)
        {
            e.Run(1);
        }

        Assert.Equal(1, recovery.Recoveries);
        // The fall of 1.6 s and the half second of grace add up to about 2.1 s.
        Assert.InRange(e.Clock.Time, 2.0, 2.3);
        // The car is expected half a metre above the spawn point, at a height of 1.5 and not 1.
        Assert.True(Vector3.Distance(new Vector3(5, 1.5f, 7), car.Transform.Position) < 0.2f, $"car at {car.Transform.Position}");
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.99f);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 1f);
    }
}
