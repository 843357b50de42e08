using Sideways.Engine;
using Sideways.Engine.App;
using Sideways.Engine.Storage;
using Sideways.Game;
using Sideways.Game.Ads;
using Sideways.Game.Content.Start;
using Sideways.Game.Flow;

namespace Sideways.Integration.Tests;

/// <summary>The whole game as the program installs it, in memory, with the device's answers under the test's control.</summary>
internal sealed class GameWorld
{
    public const double Frame = 1.0 / 60;

    public GameWorld(ulong seed = 11, bool online = true, double adLoadDelay = 0.3, PreferenceStore? prefs = null)
    {
        App = new AppServices(Reports.Add, launcher: _ => true, networkProbe: static () => true)
        {
            InternetOverride = online,
            SystemLanguageIsTurkish = false,
            LocalDateOverride = new DateOnly(2026, 12, 23),
        };
        Engine = new GameEngine(new EngineOptions { Seed = seed, Headless = true, App = App, Prefs = prefs, Log = Reports.Add });
        Engine.Ads.LoadDelay = adLoadDelay;
        GameSetup.Install(Engine);
    }

    public GameEngine Engine { get; }

    public AppServices App { get; }

    public List<string> Reports { get; } = [];

    public Showing Showing => Showing.NotDeleted(Engine) ?? throw new InvalidOperationException("no advert manager");

    public bool LoadingActive => Loading.Instance(Engine) is { } l && l.IsAlive && l.GameObject.ActiveInHierarchy;

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>A frame, then the player closes a full-screen advert once it can be closed (the game stands still behind one).</summary>
    private void Step()
    {
        Engine.Tick(Frame);
        Engine.Ads.CloseInterstitial();
    }

    public void TickSeconds(double seconds) => Tick((int)Math.Round(seconds / Frame));

    /// <summary>Runs frames until the condition holds; fails naming <paramref name="what"/> after <paramref name="maxFrames"/>.</summary>
    public int TickUntil(Func<bool> condition, string what, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Step();
        }

        Assert.Fail($"{what}: not reached in {maxFrames} frames (scene '{Engine.CurrentSceneName}', time scale {Engine.Clock.TimeScale})");
        return maxFrames;
    }

    public void Click(string control) => Assert.True(Engine.Ui.Click(control), $"no active control '{control}' in '{Engine.CurrentSceneName}'");

    /// <summary>Boots as the program does: the first-run screen, "Medium Graphics", the garage.</summary>
    public void BootToGarage()
    {
        Engine.Scenes.LoadImmediate(GameSetup.BootScene);
        Tick();
        if (Engine.Objects.Find(ObjectNames.MediumGraphicsButton) is not null)
        {
            Click(ObjectNames.MediumGraphicsButton);
        }

        TickUntil(() => Engine.CurrentSceneName == "Garage" && !LoadingActive && Engine.Objects.Find("Drive Button") is not null, "the garage");
        Tick(5);
    }

    /// <summary>From the garage: the level panel, the level's button, the loading screen, the level running.</summary>
    public void DriveTo(string level)
    {
        Click("Drive Button");
        Click(level + " Button");
        TickUntil(() => Engine.CurrentSceneName == level && !LoadingActive && Engine.Objects.FindWithTag("Player") is not null, "the level " + level);
        Tick(5);
    }
}
