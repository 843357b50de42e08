/*
 * Checks that a marker carrying PozisonResetle moves the player car onto itself after a short
 * delay and then destroys itself, with or without a car. Both tests build an engine, add the
 * marker and step game time, because nothing happens until frames run.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Game.InGame;
using Sideways.Game.Tests.Cameras;

namespace Sideways.Game.Tests.InGame;

public class PozisyonResetleTests
{
    [Fact]
    public void After02GameSeconds_PutsTheCarOnTheMarker_HeadingOnly_AndRemovesItself()
    {
        var engine = new GameEngine();
        var car = new TestCar(engine, new Vector3(1f, 2f, 3f), yaw: 10f);
        var marker = engine.CreateObject("Start Position");
        marker.Transform.Position = new Vector3(-40f, 0.3f, 25f);
        marker.Transform.Rotation = Euler.ToQuaternion(12f, 135f, -8f);
        marker.AddComponent<PozisyonResetle>();

        // The two runs straddle the 0.2 s delay: nothing has moved at 0.15 s, and by 0.25 s in
        // total the move is done.
        Frames.RunSeconds(engine, 0.15);
        Assert.Equal(new Vector3(1f, 2f, 3f), car.Transform.Position);
        Assert.True(marker.IsAlive);

        Frames.RunSeconds(engine, 0.1);
        Assert.True(Vector3.Distance(new Vector3(-40f, 0.3f, 25f), car.Transform.Position) < 1e-4f);
        // The marker is tilted (12, 135, -8), but only the 135 heading may reach the car.
        var e = car.Transform.EulerAngles;
        Assert.Equal(135f, e.Y, 2);
        Assert.Equal(0f, Euler.Signed(e.X), 2);
        Assert.Equal(0f, Euler.Signed(e.Z), 2);
        Assert.False(marker.IsAlive);
    }

    [Fact]
    public void NoCar_RemovesItselfQuietly()
    {
        var engine = new GameEngine();
        var marker = engine.CreateObject("Start Position");
        marker.AddComponent<PozisyonResetle>();
        Frames.RunSeconds(engine, 0.5);
        Assert.False(marker.IsAlive);
        Assert.Equal(0, engine.FaultCount);
    }
}
