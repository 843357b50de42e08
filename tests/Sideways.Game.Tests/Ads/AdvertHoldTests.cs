using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Engine.Physics;
using Sideways.Game.Ads;
using Sideways.Game.Economy;
using Sideways.Game.Tests.World;

namespace Sideways.Game.Tests.Ads;

/// <summary>A full-screen advert takes the whole app: the game stands still behind it and goes on where it stood.</summary>
public class AdvertHoldTests
{
    private const double Frame = 1.0 / 60;

    [Fact]
    public void InterstitialOpenTwentySeconds_InTheCity_LeavesTheCarTheFuelAndTheDriftWhereTheyWere()
    {
        var world = CityWorld.Load(seed: 3);
        var e = world.Engine;
        var car = e.Objects.FindWithTag("Player")!;
        var body = car.GetComponent<Rigidbody>()!;
        var drift = e.Objects.Find("Drifting System")!.GetComponent<DriftingSystem>()!;

        // Drive off and throw the car into a slide, so there is speed, spin and drift points to keep.
        e.Input.SetKey(Key.W, true);
        Ticks(e, 150);
        e.Input.SetKey(Key.D, true);
        e.Input.SetKey(Key.Space, true);
        Ticks(e, 40);
        Assert.True(body.Speed > 3f, $"speed {body.Speed}");
        var showing = Showing.NotDeleted(e)!;

        var interstitial = showing.GetComponent<Interstitial>()!;
        interstitial.InterstitialShowAds();
        Ticks(e, 1);
        Assert.True(e.Ads.CoversScreen, "the interstitial did not come up");

        var position = car.Transform.Position;
        var rotation = car.Transform.Rotation;
        var velocity = body.Velocity;
        var fuel = showing.Second;
        var points = drift.Points;
        var money = e.Prefs.GetInt("Money");
        var time = e.Clock.Time;
        var steps = e.Clock.FixedTime;

        // Twenty seconds under the advert with the keys still held and the mouse moving.
        for (var i = 0; i < 20 * 60; i++)
        {
            e.Input.AddMouseDelta(30f, 5f);
            e.Tick(Frame);
            Assert.True(e.Audio.Silent, "the game's sound plays under the advert");
        }

        Assert.Equal(position, car.Transform.Position);
        Assert.Equal(rotation, car.Transform.Rotation);
        Assert.Equal(velocity, body.Velocity);
        Assert.Equal(fuel, showing.Second);
        Assert.Equal(points, drift.Points);
        Assert.Equal(money, e.Prefs.GetInt("Money"));
        Assert.Equal(time, e.Clock.Time);
        Assert.Equal(steps, e.Clock.FixedTime);

        // Closed: the game goes on from the same state, with its sound.
        Assert.True(e.Ads.CloseInterstitial());
        Ticks(e, 2);
        Assert.False(e.Ads.CoversScreen);
        Assert.False(e.Audio.Silent);
        Ticks(e, 30);
        Assert.True(e.Clock.Time > time + 0.4);
        Assert.True(Vector3.Distance(position, car.Transform.Position) > 1f, "the car did not go on after the advert");
        Assert.True(showing.Second < fuel);
    }

    [Fact]
    public void RewardedVideo_InTheGarage_HoldsTheGameUntilItEnds()
    {
        var e = HeadlessWorld.New(2);
        GameSetup.Install(e);
        e.Scenes.LoadImmediate("Garage");
        Ticks(e, 90);
        Assert.True(e.Ads.RewardedVideo.IsLoaded());
        e.Ads.RewardedVideo.Show();
        Ticks(e, 1);
        Assert.True(e.Ads.RewardedShowing);
        var time = e.Clock.Time;

        // The video runs on its own clock and ends by itself; game time stood still meanwhile.
        Ticks(e, 60 * 4);
        Assert.True(e.Ads.RewardedShowing);
        Assert.Equal(time, e.Clock.Time);
        Ticks(e, 90);
        Assert.False(e.Ads.RewardedShowing);
        Assert.InRange(e.Clock.Time - time, 0.1, 1.0);
    }

    private static void Ticks(GameEngine e, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            e.Tick(Frame);
        }
    }
}
