/*
 * Registers builder methods without running them: the start and empty scenes with the engine's
 * scenes, the loading screen with its resources.
 */
using Sideways.Engine;
using Sideways.Game.Content.Start;
using Sideways.Game.Flow;

namespace Sideways.Game.Content.Flow;

/// <summary>Installs the boot scene, the empty scene and the loading screen.</summary>
public static class FlowSetup
{
    public static void Install(GameEngine engine)
    {
        engine.Scenes.Register(SceneNames.Start, StartScene.Build);
        engine.Scenes.Register(SceneNames.Empty, BuildEmpty);
        engine.Resources.Register(Loading.ResourceName, LoadingScreen.Build);
    }

    /// <summary>
    /// Creates no objects; it yields once and ends.
    /// </summary>
    private static IEnumerable<float> BuildEmpty(GameEngine engine)
    {
        yield return 1f;
    }
}
