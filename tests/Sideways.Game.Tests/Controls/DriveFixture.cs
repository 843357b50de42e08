using Sideways.Engine;

namespace Sideways.Game.Tests.Controls;

/// <summary>Tiny scenes for the driving screen's components: an engine, a scene built from a block, frames.</summary>
internal static class DriveFixture
{
    public const double Frame = 1.0 / 60.0;

    public static GameEngine Scene(Action<GameEngine> build, Action<GameEngine>? seedPrefs = null)
    {
        var e = new GameEngine(new EngineOptions { Seed = 1, Log = _ => { } });
        seedPrefs?.Invoke(e);
        e.Scenes.Register("Test", engine => Stage(engine, build));
        e.Scenes.LoadImmediate("Test");
        return e;
    }

    public static void Run(this GameEngine e, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            e.Tick(Frame);
        }
    }

    public static void RunSeconds(this GameEngine e, double seconds) => e.Run((int)Math.Round(seconds / Frame));

    private static IEnumerable<float> Stage(GameEngine engine, Action<GameEngine> build)
    {
        build(engine);
        yield return 1f;
    }
}
