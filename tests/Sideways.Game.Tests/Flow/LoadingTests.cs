/*
 * Checks the loading screen that covers scene changes: one persistent object made at the first
 * change, shown while a scene loads and inactive in between. It also checks the progress text, the
 * handling of an unknown scene name, and Kapat, which deactivates its own object after a short
 * delay in game time.
 */
using Sideways.Engine.Scene;
using Sideways.Game.Flow;

namespace Sideways.Game.Tests.Flow;

public class LoadingTests
{
    [Fact]
    public void FirstChange_MakesTheLoadingScreen_LaterChangesReuseIt()
    {
        var w = new FlowWorld(online: false);
        w.BootToGarage();
        // Booting to the garage already includes a scene change, so the screen exists here and
        // lies inactive until the next one.
        var screen = Loading.LoadingInstance(w.Engine);
        Assert.True(screen.Exists());
        Assert.Equal("Loading", screen!.Tag);
        Assert.True(screen.Persistent);
        Assert.False(screen.ActiveSelf);

        w.EnterLevel("City");
        w.Object("Pause Panel").SetActive(true);
        Assert.True(w.Engine.Ui.Click("Restart Button"));
        w.TickUntil(() => !w.LoadingActive && w.Engine.CurrentSceneName == "City");
        Assert.Same(screen, Loading.LoadingInstance(w.Engine));
        Assert.Same(screen.GetComponent<Loading>(), Loading.Instance(w.Engine));
        Assert.False(screen.ActiveSelf);
    }

    [Fact]
    public void ProgressText_HasNoDecimals_AtLeastThreeDigits_AndOnlyRises()
    {
        var w = new FlowWorld(online: false);
        w.BootToGarage();
        w.ClickLevel("Yard");
        var seen = new List<string>();
        // The condition also takes the samples: each time it is evaluated with the screen up, it
        // records the text shown.
        w.TickUntil(() =>
        {
            if (w.LoadingActive)
            {
                seen.Add(Loading.Instance(w.Engine)!.Yazi!.Text);
            }

            return w.Engine.CurrentSceneName == "Yard" && !w.LoadingActive;
        });

        Assert.Equal("Loading %000", seen[0]);
        // The digits after the prefix are parsed, so "000" becomes 0. Comparing the list with its
        // sorted copy forbids any fall but lets equal neighbours pass.
        var numbers = seen.Select(t => int.Parse(t["Loading %".Length..])).ToList();
        Assert.Equal(numbers.OrderBy(n => n), numbers);
        Assert.Contains(numbers, n => n > 0 && n < 90);
        Assert.Equal(90, numbers[^1]);
    }

    [Fact]
    public void UnknownScene_IsReported_AndNoLoadingScreenIsLeftUp()
    {
        var w = new FlowWorld(online: false);
        w.BootToGarage();
        w.ClickLevel("Nowhere");
        w.Tick(30);
        Assert.Equal("Garage", w.Engine.CurrentSceneName);
        Assert.False(w.LoadingActive);
        Assert.Contains(w.Reports, r => r.Contains("Nowhere", StringComparison.Ordinal));
        Assert.Equal(0, w.Engine.FaultCount);
    }

    /// <summary>
    /// A fifth of a second is 12 frames at normal speed and 1200 at a hundredth of it. The object
    /// must still be active two frames early and inactive one frame late, so for 12 the checks fall
    /// at 10 and 13.
    /// </summary>
    [Theory]
    [InlineData(1f, 12)]
    [InlineData(0.01f, 1200)]
    public void Kapat_HidesItsObject_AfterAFifthOfAGameSecond_Once(float timeScale, int frames)
    {
        var w = new FlowWorld();
        w.Engine.Scenes.LoadImmediate("Bos");
        var flash = w.Engine.CreateObject("Flash");
        flash.AddComponent<Kapat>();
        w.Engine.Clock.TimeScale = timeScale;
        w.Tick(frames - 2);
        Assert.True(flash.ActiveSelf);
        w.Tick(3);
        Assert.False(flash.ActiveSelf);

        // Switching the object on again must not restart the delay, so it stays active for twice
        // that time.
        flash.SetActive(true);
        w.Tick(frames * 2);
        Assert.True(flash.ActiveSelf);
    }
}
