using Sideways.Engine;

namespace Sideways.Game.Tests.Controls;

/// <summary>Tiny scenes for the driving screen's components: an engine, a scene built from a block, frames.</summary>
internal static class DriveFixture
{
    public const double Frame = HeadlessWorld.Frame;

    public static GameEngine Scene(Action<GameEngine> build, Action<GameEngine>? seedPrefs = null) =>
        HeadlessWorld.WithScene(build, before: seedPrefs);
}
