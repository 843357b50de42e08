using Sideways.Engine;
using Sideways.Game.Content.City;
using Sideways.Game.Flow;

namespace Sideways.Game.Tests.World;

/// <summary>The whole game installed in a headless engine with the City loaded, in frames of 1/60 s.</summary>
internal sealed class CityWorld
{
    public const double Frame = 1.0 / 60.0;

    private CityWorld(GameEngine engine) => Engine = engine;

    public GameEngine Engine { get; }

    public static CityWorld Load(int language = 1, ulong seed = 5, EngineOptions? options = null)
    {
        var engine = new GameEngine(options ?? new EngineOptions { Seed = seed, Log = _ => { } });
        GameSetup.Install(engine);
        engine.Prefs.SetInt("Language", language);
        engine.Scenes.LoadImmediate(SceneNames.City);
        return new CityWorld(engine);
    }

    /// <summary>
    /// Runs for <paramref name="seconds"/> of game time. Fuel stops (the game nearly frozen behind their
    /// panel) and the adverts that stand the game still are closed as a player would, so the traffic gets
    /// its full time.
    /// </summary>
    public void Run(double seconds, Action? eachFrame = null)
    {
        var end = Engine.Clock.Time + seconds - 1e-6;
        while (Engine.Clock.Time < end)
        {
            Engine.Tick(Frame);
            Engine.Ads.CloseInterstitial();
            if (Engine.Clock.TimeScale < 0.5f)
            {
                Engine.Ui.Click("Fuel Stop Exit");
            }

            eachFrame?.Invoke();
        }
    }
}
