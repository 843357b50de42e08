/*
 * Runs a headless engine frame by frame and checks that physics steps, waits and delayed calls
 * follow scaled game time. Each test adds a small component from the bottom of the class, advances
 * the engine, then reads the component's counters. Frames last 1/60 s, so 60 of them make one real
 * second. The random source is tested on its own, without an engine.
 */
using System.Collections;
using Sideways.Engine.Scene;
using Sideways.Engine.Tests.Scene;
using Sideways.Engine.Time;

namespace Sideways.Engine.Tests.Time;

public class ClockTests
{
    // 60 frames of 1/60 s, then the physics steps and game time they give.
    [Theory]
    [InlineData(1.0, 60, 50, 1.0)]
    [InlineData(0.5, 60, 25, 0.5)]
    [InlineData(0.1, 60, 5, 0.1)]
    [InlineData(0.01, 600, 5, 0.1)]
    public void PhysicsSteps_FollowGameTime_UnderTimeScale(float scale, int frames, int steps, double gameSeconds)
    {
        var e = HeadlessWorld.WithScene(engine => engine.CreateObject("counter").AddComponent<StepCounter>());
        // Scaling changes how much game time passes, not the length of a step: 50 steps per game
        // second is 0.02 s each. At 0.01, 600 frames are 10 real seconds, or 0.1 game seconds,
        // which gives 5 steps.
        e.Clock.TimeScale = scale;
        e.Run(frames);

        Assert.Equal(steps, e.Objects.Find("counter")!.GetComponent<StepCounter>()!.Steps);
        Assert.Equal(gameSeconds, e.Clock.Time, 4);
    }

    [Fact]
    public void LongFrame_IsCappedAtAThirdOfASecond_BeforeScaling()
    {
        var e = HeadlessWorld.WithScene(engine => engine.CreateObject("counter").AddComponent<StepCounter>());
        e.Clock.TimeScale = 0.5f;
        e.Tick(2.0);

        Assert.Equal(1f / 3f, e.Clock.UnscaledDeltaTime, 5);
        Assert.Equal(1f / 6f, e.Clock.FrameDelta, 5);
        // The 2 s frame is cut to 1/3 s and then halved to 1/6 s, which holds 8 whole steps of
        // 0.02 s. Scaling first would give 1 s, capped to 1/3 s, and 16 steps.
        Assert.Equal(8, e.Objects.Find("counter")!.GetComponent<StepCounter>()!.Steps);
    }

    [Fact]
    public void Waits_CountGameTime_UnderTimeScaleOneHundredth()
    {
        var e = HeadlessWorld.WithScene(engine => engine.CreateObject("waiter").AddComponent<Waiter>());
        var waiter = e.Objects.Find("waiter")!.GetComponent<Waiter>()!;
        e.Clock.TimeScale = 0.01f;
        e.Run(60 * 50);
        // 50 real seconds at 0.01 are half a game second: the 1 s wait has not ended.
        Assert.Equal(0, waiter.Done);
        // Brings the total to 101 real seconds, or 1.01 game seconds. The extra hundredth leaves
        // room for rounding in the summed frame times.
        e.Run(60 * 51);
        Assert.Equal(1, waiter.Done);
    }

    [Fact]
    public void Sequences_RunSideBySide_PauseWhileInactive_EndWhenDestroyed()
    {
        var e = HeadlessWorld.WithScene(engine => engine.CreateObject("blinker").AddComponent<Blinker>());
        var go = e.Objects.Find("blinker")!;
        var b = go.GetComponent<Blinker>()!;
        // One frame more than a second, so the one-second wait is surely over; the fast count is
        // allowed a little slack at the start.
        e.Run(61);
        Assert.Equal(1, b.Slow);
        Assert.True(b.Fast >= 59, $"fast ran {b.Fast} frames");

        go.SetActive(false);
        var slow = b.Slow;
        var fast = b.Fast;
        e.Run(120);
        Assert.Equal(slow, b.Slow);
        Assert.Equal(fast, b.Fast);

        go.SetActive(true);
        e.Run(61);
        // Only one more tick in 61 frames: the two seconds spent inactive did not queue up any.
        Assert.Equal(slow + 1, b.Slow);

        e.Destroy(go);
        e.Run(120);
        // Both loops are endless, so only destroying their object can bring the count to zero.
        Assert.Equal(0, e.Sequences.Count);
    }

    [Fact]
    public void DelayedCall_ByName_RunsOnceAfterItsGameTime()
    {
        var e = HeadlessWorld.WithScene(engine => engine.CreateObject("caller").AddComponent<Caller>());
        var c = e.Objects.Find("caller")!.GetComponent<Caller>()!;
        // Half a second is 30 frames: nothing after 29, one ring by 31, and no repeat in the
        // second that follows.
        c.Invoke(nameof(Caller.Ring), 0.5f);
        e.Run(29);
        Assert.Equal(0, c.Rings);
        e.Run(2);
        Assert.Equal(1, c.Rings);
        e.Run(60);
        Assert.Equal(1, c.Rings);
    }

    [Fact]
    public void RandomSource_WithOneSeed_RepeatsItsNumbers_AndStaysInRange()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (var i = 0; i < 1000; i++)
        {
            var v = a.Range(2f, 5f);
            Assert.Equal(v, b.Range(2f, 5f));
            Assert.InRange(v, 2f, 5f);
            // The int range leaves out its upper bound, so Range(0, 3) gives 0 to 2.
            Assert.InRange(a.Range(0, 3), 0, 2);
            // Drawn only to keep b in step with a; without it the next float comparison would
            // fail.
            b.Range(0, 3);
        }
    }

    private sealed class StepCounter : Component
    {
        public int Steps;

        protected internal override void OnPhysicsStep() => Steps++;
    }

    private sealed class Waiter : Component
    {
        public int Done;

        protected internal override void OnFirstActivated() => StartSequence(Run());

        private IEnumerator Run()
        {
            yield return new WaitSeconds(1f);
            Done++;
        }
    }

    private sealed class Blinker : Component
    {
        public int Slow;
        public int Fast;

        protected internal override void OnFirstActivated()
        {
            StartSequence(SlowLoop());
            StartSequence(FastLoop());
        }

        private IEnumerator SlowLoop()
        {
            // One wait object is yielded every round, so the time already waited must not stay
            // used up in it.
            var wait = new WaitSeconds(1f);
            while (true)
            {
                yield return wait;
                Slow++;
            }
        }

        private IEnumerator FastLoop()
        {
            while (true)
            {
                // Yielding null resumes on the next frame, which makes Fast a frame counter.
                yield return null;
                Fast++;
            }
        }
    }

    private sealed class Caller : Component
    {
        public int Rings;

        public void Ring() => Rings++;
    }
}
