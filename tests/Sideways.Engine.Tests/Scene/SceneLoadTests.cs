/*
 * Checks how a staged load reports progress and when it replaces the current scene, and that an
 * unknown name is refused with that name in the message. Scenes are registered under a name with a
 * builder; ThreeStages is an iterator, so its objects can be made in portions while the old scene
 * stays current.
 */
using Sideways.Engine.Scene;

namespace Sideways.Engine.Tests.Scene;

public class SceneLoadTests
{
    /// <summary>
    /// The yielded fractions are the builder's own. The load reports no more than 0.9 until
    /// activation is allowed, even after the final 1.
    /// </summary>
    private static IEnumerable<float> ThreeStages(GameEngine e)
    {
        e.CreateObject("level 1");
        yield return 0.33f;
        e.CreateObject("level 2");
        yield return 0.66f;
        e.CreateObject("level 3").Tag = "Player";
        yield return 1f;
    }

    [Fact]
    public void StagedLoad_RisesHoldsAtNinetyUntilAllowed_ThenReplacesTheScene()
    {
        var e = HeadlessWorld.New();
        e.Scenes.Register("Old", HeadlessWorld.Builder(engine =>
        {
            engine.CreateObject("old thing");
            var keeper = engine.CreateObject("Admob");
            // Marked to outlive the swap, in contrast to the old thing, which must be gone
            // afterwards.
            engine.DontDestroyOnLoad(keeper);
        }));
        e.Scenes.Register("New", ThreeStages);
        e.Scenes.LoadImmediate("Old");
        var oldThing = e.Objects.Find("old thing");

        var load = e.Scenes.LoadAsync("New");
        load.AllowSceneActivation = false;
        var progress = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            e.Tick(HeadlessWorld.Frame);
            progress.Add(load.Progress);
            // Objects of a scene still being built are invisible to look-ups.
            Assert.Null(e.Objects.FindWithTag("Player"));
        }

        // Pairs each of the ten readings with the next; equal neighbours pass, since progress
        // stands still at 0.9.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), string.Join(",", progress));
        Assert.True(progress[0] < 0.9f);
        Assert.Equal(0.9f, progress[^1], 4);
        Assert.False(load.IsDone);
        Assert.Equal("Old", e.CurrentSceneName);

        load.AllowSceneActivation = true;
        e.Tick(HeadlessWorld.Frame);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("New", e.CurrentSceneName);
        Assert.False(oldThing.Exists());
        Assert.NotNull(e.Objects.Find("Admob"));
        Assert.NotNull(e.Objects.FindWithTag("Player"));
    }

    [Fact]
    public void LoadingAnUnknownScene_SaysWhichName()
    {
        var e = HeadlessWorld.New();
        var ex = Assert.Throws<ArgumentException>(() => e.Scenes.LoadAsync("Nowhere"));
        Assert.Contains("Nowhere", ex.Message, StringComparison.Ordinal);
    }
}
