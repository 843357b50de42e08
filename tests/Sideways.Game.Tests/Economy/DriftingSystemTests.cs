/*
 * Feeds a drift scorer slip values frame by frame and checks the points it gathers, the wait
 * before they are paid out, the label texts and the panel. Make builds the scene through
 * DriveFixture, runs one engine frame and then disables the scorer, so that from then on it
 * advances only when a test calls Step, mostly through Rig.Slide and Rig.Still. The wallet is read
 * back from the engine's preferences, so the tests see the stored amount. The tables for Rating
 * and Pay call those static methods directly and need no scene.
 */
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Economy;
using Sideways.Game.Tests.Controls;

namespace Sideways.Game.Tests.Economy;

public class DriftingSystemTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A scorer with its four labels and panel, first activated, then fed slip frame by frame.</summary>
    private sealed class Rig
    {
        public required GameEngine Engine { get; init; }

        public required DriftingSystem Scorer { get; init; }

        public required GameObject Panel { get; init; }

        public required UiText Rating { get; init; }

        public required UiText Status { get; init; }

        public required UiText Total { get; init; }

        public required UiText Score { get; init; }

        public int Wallet => Engine.Prefs.GetInt("Money");

        /// <summary>Frames at 60 per second with the given slip.</summary>
        public void Slide(double seconds, float slip = 0.6f)
        {
            // Rounded, not cut, so that a product landing just under a whole number does not lose
            // a frame: 2.4 seconds gives 144 frames and 1.0 / 60 gives one.
            var frames = (int)Math.Round(seconds * 60);
            for (var i = 0; i < frames; i++)
            {
                Scorer.Step(Dt, slip);
            }
        }

        public void Still(double seconds) => Slide(seconds, 0f);
    }

    private static Rig Make(int money = 0, int language = 1)
    {
        DriftingSystem? scorer = null;
        GameObject? panel = null;
        UiText[] labels = new UiText[4];
        var e = DriveFixture.Scene(
            engine =>
            {
                var go = engine.CreateObject("Drifting System");
                scorer = go.AddComponent<DriftingSystem>();
                panel = engine.CreateObject("Drift Panel");
                // The index decides the role: 0 is the rating message, 1 the running points, 2 the
                // banked points and 3 the score. The assignment below and the Rig returned at the
                // end must keep the same order.
                for (var i = 0; i < 4; i++)
                {
                    labels[i] = engine.CreateObject("Label " + i).AddComponent<UiText>();
                }

                (scorer.String, scorer.Status, scorer.Drift, scorer.Result, scorer.Panelling) = (labels[0], labels[1], labels[2], labels[3], panel);
            },
            engine =>
            {
                // Both values have to be stored before the scorer starts, since it does not notice
                // a change made after Make returns.
                engine.Prefs.SetInt("Money", money);
                engine.Prefs.SetInt("Language", language);
            });
        e.Run(1);
        // From here the test is the clock: the scorer's own frames would add frames of no slip.
        scorer!.Enabled = false;
        return new Rig { Engine = e, Scorer = scorer, Panel = panel!, Rating = labels[0], Status = labels[1], Total = labels[2], Score = labels[3] };
    }

    /// <summary>
    /// The bound itself does not count, and the size of the slip past it changes nothing: 0.2501
    /// and 1.2 both earn 250 points over the 60 frames.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.0)]
    [InlineData(-0.25f, 0.0)]
    [InlineData(0.2501f, 250.0)]
    [InlineData(-0.2501f, 250.0)]
    [InlineData(1.2f, 250.0)]
    [InlineData(0f, 0.0)]
    public void OnlySlipAboveAQuarter_EitherWay_CountsAt250ASecond(float slip, double points)
    {
        var rig = Make();
        rig.Slide(1.0, slip);
        Assert.Equal(points, rig.Scorer.Points, 3);
    }

    [Theory]
    [InlineData(1, "Is that a drift?")]
    [InlineData(0, "Bu Drift mi?")]
    public void OneSecondOfSlide_BanksTwoHundredFiftyPoints_TwoAndAHalfSecondsLater(int language, string message)
    {
        var rig = Make(money: 10, language: language);
        rig.Slide(1.0);
        Assert.Equal(message, rig.Rating.Text);
        Assert.True(rig.Panel.ActiveSelf);

        // 144 still frames stay under the 150 that make up the two and a half seconds, so nothing
        // is paid yet.
        rig.Still(2.4);
        Assert.Equal(10, rig.Wallet);
        Assert.True(rig.Scorer.Points > 0, "still in the grace period");

        // Nine more frames make 153, past the wait. The 250 points pay 250 / 4 = 62.5, cut to 62,
        // while Score is a separate figure, 250 / 30 = 8.33, shown as $008.
        rig.Still(0.15);
        Assert.Equal(0, rig.Scorer.Points);
        Assert.Equal(10 + 62, rig.Wallet);
        Assert.Equal(250, rig.Scorer.BankedPoints, 3);
        Assert.Equal(250 / 30.0, rig.Scorer.Score, 3);
        Assert.False(rig.Panel.ActiveSelf);
        // Zero points have no rating of their own, so the last message stays on the label after
        // banking.
        Assert.Equal(message, rig.Rating.Text);

        // The read-outs show the banked totals one frame later.
        rig.Still(1.0 / 60);
        Assert.Equal("$008", rig.Score.Text);
        Assert.Equal("0,250", rig.Total.Text);
        Assert.Equal("0,000", rig.Status.Text);
    }

    [Fact]
    public void SixteenSecondsOfSlide_PayExactlyAThousand()
    {
        var rig = Make();
        // 16 * 250 = 4000 points, inside the band from 1000 to 10000, and a quarter of that is
        // 1000. The points are summed over 960 frames, so Pay has to tolerate a tiny shortfall.
        rig.Slide(16.0);
        Assert.Equal("Good Drift!", rig.Rating.Text);
        rig.Still(3.0);
        Assert.Equal(1000, rig.Wallet);
    }

    [Fact]
    public void AGapShorterThanTheGrace_HoldsTheDrift_AndItKeepsGrowing()
    {
        var rig = Make();
        rig.Slide(1.0);
        // 2.3 seconds is within the grace, and the next slide starts the wait afresh. Both slides
        // are therefore banked as one drift: 500 points, paying 125.
        rig.Still(2.3);
        rig.Slide(1.0);
        Assert.Equal(500, rig.Scorer.Points, 3);
        rig.Still(2.6);
        Assert.Equal(125, rig.Wallet);
        Assert.Equal(500, rig.Scorer.BankedPoints, 3);
    }

    [Fact]
    public void EveryBank_AddsToTheWalletAsTheScorerLastReadIt()
    {
        var rig = Make(money: 100);
        // This amount is written behind the scorer's back and is lost: the bank stores 100 + 62 =
        // 162, not 5062. The second slide then adds 500 / 4 = 125 to the 162.
        rig.Engine.Prefs.SetInt("Money", 5000);
        rig.Slide(1.0);
        rig.Still(3.0);
        Assert.Equal(162, rig.Wallet);
        rig.Slide(2.0);
        rig.Still(3.0);
        Assert.Equal(162 + 125, rig.Wallet);
    }

    [Fact]
    public void AWalletAtTheTop_DoesNotWrapToADebt()
    {
        // Only 10 below the largest int, so adding the 62 would overflow; the sum has to stop at
        // int.MaxValue.
        var rig = Make(money: int.MaxValue - 10);
        rig.Slide(1.0);
        rig.Still(3.0);
        Assert.Equal(int.MaxValue, rig.Wallet);
    }

    [Fact]
    public void Panel_BreathesBetweenOneAndOnePointOne_WhileTheDriftRuns()
    {
        var rig = Make();
        var min = float.MaxValue;
        var max = float.MinValue;
        // Four seconds of sliding, sampled after each frame, so that both ends of the pulse fall
        // inside the window.
        for (var i = 0; i < 240; i++)
        {
            rig.Slide(1.0 / 60);
            min = MathF.Min(min, rig.Panel.Transform.LocalScale.X);
            max = MathF.Max(max, rig.Panel.Transform.LocalScale.X);
            Assert.Equal(rig.Panel.Transform.LocalScale.X, rig.Panel.Transform.LocalScale.Y);
        }

        Assert.InRange(min, 0.99f, 1.01f);
        Assert.InRange(max, 1.09f, 1.11f);
    }

    [Fact]
    public void TheLanguage_IsReadOncePerLevel()
    {
        var rig = Make(language: 0);
        rig.Engine.Prefs.SetInt("Language", 1);
        rig.Slide(0.5);
        Assert.Equal("Bu Drift mi?", rig.Rating.Text);
    }

    /// <summary>
    /// A null result means that no message is given, which happens at zero or less and exactly on a
    /// bound between bands. Language 0 selects the Turkish texts; 1 and 7 both give the English
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1, null)]
    [InlineData(-5.0, 1, null)]
    [InlineData(0.1, 1, "Is that a drift?")]
    [InlineData(999.9, 1, "Is that a drift?")]
    [InlineData(1000.0, 1, null)]
    [InlineData(1000.1, 1, "Good Drift!")]
    [InlineData(10000.0, 1, null)]
    [InlineData(15000.0, 1, "Great Drift!")]
    [InlineData(20000.0, 0, null)]
    [InlineData(25000.0, 1, "Super Drift!")]
    [InlineData(35000.0, 1, "Amazing Drift!")]
    [InlineData(40000.0, 1, null)]
    [InlineData(45000.0, 7, "Insane Drift!")]
    [InlineData(50000.0, 1, null)]
    [InlineData(50000.1, 1, "Drift King!")]
    [InlineData(500.0, 0, "Bu Drift mi?")]
    [InlineData(5000.0, 0, "Güzel Drift!")]
    [InlineData(15000.0, 0, "Büyük Drift!")]
    [InlineData(25000.0, 0, "Süper Drift!")]
    [InlineData(35000.0, 0, "Inanılmaz Drift!")]
    [InlineData(45000.0, 0, "Delice Drift!")]
    [InlineData(90000.0, 0, "Drift Kralı!")]
    public void Rating_FollowsTheTable_WithExclusiveBounds(double points, int language, string? expected) =>
        Assert.Equal(expected, DriftingSystem.Rating(points, language));

    [Fact]
    public void AtABandBound_TheMessageStaysAsItWas()
    {
        var rig = Make();
        // Whole-second frames: 250 points each, the fourth lands exactly on 1000.
        for (var i = 0; i < 3; i++)
        {
            rig.Scorer.Step(1f, 0.5f);
        }

        Assert.Equal("Is that a drift?", rig.Rating.Text);
        // A marker text tells a label left alone from one rewritten with the same message.
        rig.Rating.Text = "kept";
        rig.Scorer.Step(1f, 0.5f);

        Assert.Equal(1000, rig.Scorer.Points);
        Assert.Equal("kept", rig.Rating.Text);
    }

    /// <summary>
    /// 3.9 / 4 = 0.975 is cut to 0, yet 3999.9999999 still pays 1000, so only a minute shortfall is
    /// forgiven. Amounts too large for an int stop at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(250.0, 62)]
    [InlineData(4000.0, 1000)]
    [InlineData(3999.9999999, 1000)]
    [InlineData(3996.0, 999)]
    [InlineData(3.9, 0)]
    [InlineData(1e12, int.MaxValue)]
    public void Pay_IsAQuarterOfThePoints_CutToAWholeNumber(double points, int money) =>
        Assert.Equal(money, DriftingSystem.Pay(points));
}
