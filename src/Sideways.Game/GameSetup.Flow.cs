using Sideways.Engine;
using Sideways.Game.Content.Flow;
using Sideways.Game.Content.Start;
using Sideways.Game.Flow;

namespace Sideways.Game;

public static partial class GameSetup
{
    /// <summary>An empty scene; the advert manager does not look for the loading screen there.</summary>
    public const string EmptyScene = "Bos";

    static partial void InstallFlow(GameEngine engine, GameStartOptions options)
    {
        engine.Scenes.Register(StartScene.Name, StartScene.Build);
        engine.Scenes.Register(EmptyScene, BuildEmpty);
        engine.Resources.Register(Loading.ResourceName, LoadingScreen.Build);
    }

    private static IEnumerable<float> BuildEmpty(GameEngine engine)
    {
        yield return 1f;
    }
}
