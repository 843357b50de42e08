/*
 * Checks the order in which the engine calls component hooks, and what look-ups, destruction and
 * transforms report at given points of a frame. The lifecycle tests build a headless scene in a
 * callback, hand a list to the components in it, advance the engine with Tick, Run or BeginFrame
 * and EndFrame, and then compare the list. The small components nested at the end act from inside
 * a hook, so that switching on, spawning, searching or throwing happens while the engine is
 * calling them. The last tests check transform and Euler angle arithmetic and run no frames.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Hooks_RunInFrameOrder_FromCreationThroughAfterFrame()
    {
        var journal = new List<string>();
        var e = HeadlessWorld.WithScene(engine =>
        {
            var p = engine.CreateObject("a").AddComponent<Probe>();
            // AddComponent has returned but the created hook has not run yet, so its entry lands
            // in this list and not in the probe's own default one. The first assertion relies on
            // that.
            p.Journal = journal;
        });

        Assert.Equal(new[] { "p:created" }, journal);
        // The tick is as long as one physics step of 0.02 s, so exactly one step entry is expected
        // between first activation and the frame hook.
        e.Tick(0.02);
        Assert.Equal(new[] { "p:created", "p:first", "p:step", "p:frame", "p:after" }, journal);
    }

    [Fact]
    public void SceneObjects_AreAllCreated_BeforeAnyIsFirstActivated()
    {
        var journal = new List<string>();
        var e = HeadlessWorld.WithScene(engine =>
        {
            foreach (var label in new[] { "a", "b", "c" })
            {
                var p = engine.CreateObject(label).AddComponent<Probe>();
                p.Label = label;
                p.Journal = journal;
            }
        });
        e.Tick(HeadlessWorld.Frame);

        // Three probes put their created entries at 0 to 2, so the earliest first entry can be at
        // 3. Had no first hook run, FindIndex would give -1 and the comparison would fail.
        var firstFirst = journal.FindIndex(s => s.EndsWith(":first", StringComparison.Ordinal));
        var lastCreated = journal.FindLastIndex(s => s.EndsWith(":created", StringComparison.Ordinal));
        Assert.True(lastCreated < firstFirst, string.Join(",", journal));
    }

    [Fact]
    public void ObjectActivatedDuringFrame_StartsOnTheNextFrame_AndInactiveGetsNoCalls()
    {
        var journal = new List<string>();
        GameObject? late = null;
        var e = HeadlessWorld.WithScene(engine =>
        {
            late = engine.CreateObject("late");
            // Switched off before the probe is added, yet the created hook is still expected:
            // creation does not wait for the object to be active, first activation does.
            late.SetActive(false);
            var p = late.AddComponent<Probe>();
            p.Journal = journal;
            engine.CreateObject("switcher").AddComponent<Switcher>().Target = late;
        });

        e.Tick(HeadlessWorld.Frame);
        // Activated in the switcher's frame hook: nothing yet this frame beyond its created-hook.
        Assert.Equal(new[] { "p:created" }, journal);
        e.Tick(0.02);
        Assert.Equal(new[] { "p:created", "p:first", "p:step", "p:frame", "p:after" }, journal);

        late!.SetActive(false);
        journal.Clear();
        e.Run(3);
        Assert.Empty(journal);
    }

    [Fact]
    public void TemplateCopiedFromCreatedHook_IsFoundByTag_FromEveryFirstActivation()
    {
        var seen = new List<bool>();
        var e = HeadlessWorld.WithScene(engine =>
        {
            // One finder stands before the spawner and one after it. If each object were created
            // and activated in turn, finder 1 would search before the car existed and record
            // false.
            engine.CreateObject("finder 1").AddComponent<TagFinder>().Seen = seen;
            engine.CreateObject("spawner").AddComponent<Spawner>();
            engine.CreateObject("finder 2").AddComponent<TagFinder>().Seen = seen;
        });
        e.Tick(HeadlessWorld.Frame);

        Assert.Equal(new[] { true, true }, seen);
    }

    [Fact]
    public void DestroyedObject_ReadsEmpty_OnlyAfterTheFrame()
    {
        var e = HeadlessWorld.WithScene(engine => engine.CreateObject("victim").AddComponent<Probe>());
        var victim = e.Objects.Find("victim")!;
        var probe = victim.GetComponent<Probe>();
        // The frame is split in two so that Destroy falls inside it; the removal is due in
        // EndFrame, not at the call.
        e.BeginFrame(HeadlessWorld.Frame);
        e.Destroy(victim);
        Assert.True(victim.Exists());
        e.EndFrame();

        Assert.False(victim.Exists());
        Assert.False(probe.Exists());
        Assert.Null(e.Objects.Find("victim"));
        // The C# reference outlives the engine object, so the probe's own journal can still be
        // read.
        Assert.Contains("p:destroyed", probe!.Journal);
    }

    [Fact]
    public void FindByTag_IgnoresInactiveObjects_AndFollowsRetagging()
    {
        var e = HeadlessWorld.WithScene(engine =>
        {
            var parent = engine.CreateObject("parent");
            var hidden = engine.CreateObject("hidden", parent.Transform);
            hidden.Tag = "Player";
            // The tagged child is never switched off itself. The look-up has to skip it because
            // its parent is inactive.
            parent.SetActive(false);
        });

        Assert.Null(e.Objects.FindWithTag("Player"));
        e.Objects.FindIncludingInactive("parent")!.SetActive(true);
        Assert.Equal("hidden", e.Objects.FindWithTag("Player")?.Name);
        e.Objects.Find("hidden")!.Tag = "Target";
        Assert.Null(e.Objects.FindWithTag("Player"));
        Assert.NotNull(e.Objects.FindWithTag("Target"));
    }

    [Fact]
    public void ThrowingComponent_IsReportedOnceWithItsName_AndTheFrameGoesOn()
    {
        var journal = new List<string>();
        var logs = new List<string>();
        var e = new GameEngine(new EngineOptions { Log = logs.Add });
        e.Scenes.Register("T", HeadlessWorld.Builder(engine =>
        {
            engine.CreateObject("bad car").AddComponent<Thrower>();
            engine.CreateObject("good").AddComponent<Probe>().Journal = journal;
        }));
        e.Scenes.LoadImmediate("T");
        e.Run(5);

        // The predicate counts log lines that name both the component type and the object, so
        // other log output does not matter, but a second report of the same fault in five frames
        // would fail.
        Assert.Single(logs, l => l.Contains("Thrower", StringComparison.Ordinal) && l.Contains("'bad car'", StringComparison.Ordinal));
        Assert.Equal(5, journal.Count(j => j == "p:frame"));
    }

    [Fact]
    public void Transform_WorldAndLocal_AgreeThroughParents()
    {
        var e = HeadlessWorld.New();
        var parent = e.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = e.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);

        // Yaw 90 turns +z towards +x.
        AssertClose(new Vector3(12, 0, 0), child.Transform.Position);
        AssertClose(Vector3.UnitX, child.Transform.Forward);
        // Seen from the parent the target is (0, 5, -3) in world axes. Under yaw 90 the parent's
        // +x points to world -z, so -3 along z becomes +3 along local x.
        child.Transform.Position = new Vector3(10, 5, -3);
        AssertClose(new Vector3(3, 5, 0), child.Transform.LocalPosition);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 3);
    }

    /// <summary>
    /// Angles must come back as given, so 350 may not return as -10. The pitches stay within 30
    /// degrees of level, well away from straight up or down, where yaw and roll can no longer be
    /// told apart.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 270, 5)]
    [InlineData(10, 200, 355)]
    public void EulerAngles_RoundTrip_InZeroTo360(float x, float y, float z)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(x, y, z));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void PositivePitch_TiltsTheViewDown()
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(30, 0, 0));
        // A pitch of 30 degrees gives y = -sin 30 = -0.5, so the limit of -0.4 tests the direction
        // with room to spare.
        Assert.True(forward.Y < -0.4f);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private sealed class Switcher : Component
    {
        public GameObject? Target;

        protected internal override void OnFrame()
        {
            Target?.SetActive(true);
            // Acts once: the test later switches the object off, and a target kept here would be
            // switched on again in the next frame.
            Target = null;
        }
    }

    private sealed class Spawner : Component
    {
        /// <summary>
        /// Runs in the created hook so that the tagged car exists before the finders' first
        /// activation.
        /// </summary>
        protected internal override void OnCreated() => Engine.Instantiate(e =>
        {
            var car = e.CreateObject("car");
            car.Tag = "Player";
            return car;
        }, Vector3.Zero, Quaternion.Identity);
    }

    private sealed class TagFinder : Component
    {
        public List<bool> Seen = new();

        protected internal override void OnFirstActivated() => Seen.Add(Engine.Objects.FindWithTag("Player") is not null);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
