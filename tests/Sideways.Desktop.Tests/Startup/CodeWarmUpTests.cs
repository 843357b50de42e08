using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Game;
using Sideways.Game.Flow;
using Sideways.Testing;

namespace Sideways.Desktop.Tests.Startup;

public class CodeWarmUpTests
{
    /// <summary>
    /// The loading screen's warm-up runs once per level, only when the game starts loading that level, and
    /// leaves the player's game as it would have been: the same seed drives the same City with and without it.
    /// </summary>
    [Fact]
    public void TheWarmUp_RunsOncePerLevelBeingLoaded_AndChangesNothingInThePlayersGame()
    {
        var without = Drive(warm: false);
        var with = Drive(warm: true);
        Assert.Equal(without, with);
    }

    /// <summary>The warm-up's knock must reach the contact path it is there to compile: the car touches another.</summary>
    [Fact]
    public void TheKnock_PutsThePlayersCarInContactWithAnotherCar()
    {
        var engine = HeadlessWorld.New(seed: 1);
        GameSetup.Install(engine);
        engine.Scenes.LoadImmediate(SceneNames.City);
        engine.Run(3);
        var player = engine.Objects.FindWithTag(Tags.Player)!;
        var probe = player.AddComponent<ContactProbe>();
        engine.Run(1);
        Assert.Empty(probe.Others);

        CodeWarmUp.Knock(engine);

        Assert.Contains(probe.Others, o => o != player && o.GetComponent<Rigidbody>() is not null);
    }

    private sealed class ContactProbe : Sideways.Engine.Scene.Component
    {
        public List<Sideways.Engine.Scene.GameObject> Others { get; } = [];

        protected override void OnContact(in Sideways.Engine.Scene.ContactReport contact) => Others.Add(contact.Other);
    }

    private static (Vector3 Position, Vector3 Velocity, float PoliceNearest) Drive(bool warm)
    {
        var engine = HeadlessWorld.New(seed: 4);
        GameSetup.Install(engine);
        engine.Prefs.SetInt(PrefKeys.Language, 1);
        var warmUp = new CodeWarmUp();
        if (warm)
        {
            warmUp.MaybeRun(engine); // nothing loading yet
            Assert.Equal(0, warmUp.Runs);
        }

        engine.Scenes.LoadAsync(SceneNames.City);
        if (warm)
        {
            warmUp.MaybeRun(engine);
            warmUp.MaybeRun(engine);
            Assert.Equal(1, warmUp.Runs);
        }

        engine.Run(240);
        engine.Input.SetKey(Sideways.Engine.Input.Key.W, true);
        engine.Run(300);
        var player = engine.Objects.FindWithTag(Tags.Player)!;
        Assert.Equal(SceneNames.City, engine.CurrentSceneName);
        Assert.True(player.GetComponent<Rigidbody>()!.Velocity.Length() > 5f, "the car should be driving");
        return (player.Transform.Position, player.GetComponent<Rigidbody>()!.Velocity, (float)engine.Telemetry.Get("police_nearest_m"));
    }
}
