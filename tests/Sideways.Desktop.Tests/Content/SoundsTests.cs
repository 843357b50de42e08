/*
 * Checks the game's sound clips as raw samples: level, naming, loop seams and the engine tone's
 * pitch. All tests read the shared clips from Sounds, and the loop test looks its clips up by
 * name, so a renamed clip must be renamed in Loops too.
 */
using Sideways.Game.Content;

namespace Sideways.Desktop.Tests.Content;

public class SoundsTests
{
    public static TheoryData<string> Loops => new() { "Engine", "Wind", "Skid Tarmac", "Skid Sand", "Music", "Siren" };

    [Fact]
    public void Clips_AreAudibleAndInRange_Always()
    {
        foreach (var clip in Sounds.All)
        {
            Assert.True(clip.Samples.Length > 100, clip.Name);
            var peak = 0f;
            foreach (var s in clip.Samples)
            {
                Assert.True(float.IsFinite(s), clip.Name);
                peak = MathF.Max(peak, MathF.Abs(s));
            }

            // The lower bound catches a clip that is nearly silent, the upper one a clip that
            // would go past full scale.
            Assert.InRange(peak, 0.3f, 1f);
        }
    }

    [Fact]
    public void Clips_AreCachedAndNamed_Distinctly()
    {
        Assert.Same(Sounds.EngineTone, Sounds.EngineTone);
        Assert.Equal(10, Sounds.All.Select(c => c.Name).Distinct().Count());
        Assert.True(Sounds.Music.Length >= 4f, "the music loop lasts several seconds");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_JoinsWithoutClick_AtItsSeam(string name)
    {
        var clip = Sounds.All.Single(c => c.Name == name);
        var s = clip.Samples;
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++)
        {
            steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        }

        // Sorting puts the steps in order of size, so the index at 99 percent gives a step that
        // few others exceed; with 1000 steps it is index 990.
        Array.Sort(steps);
        // The jump from the last sample back to the first is no bigger than the clip's own large steps.
        var seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= steps[(int)(steps.Length * 0.99)] + 1e-4f, $"{name}: seam {seam} vs p99 step {steps[(int)(steps.Length * 0.99)]}");
    }

    [Fact]
    public void EngineTone_IsPitched_AtItsFiringFrequency()
    {
        // Autocorrelation peaks at the 55 Hz period, which the car's pitch multiplies.
        var s = Sounds.EngineTone.Samples;
        var rate = Sounds.EngineTone.SampleRate;
        // Sums the products of the tone with itself shifted by lag samples; the sum is large when
        // the shift lines up with a repeat. A longer lag adds fewer products, so the full period
        // has to win despite a slightly shorter sum.
        double Corr(int lag)
        {
            double sum = 0;
            for (var i = 0; i + lag < 8000; i++)
            {
                sum += s[i] * s[i + lag];
            }

            return sum;
        }

        var period = (int)Math.Round(rate / 55.0);
        // A tone really repeating at twice the frequency would match just as well at half the
        // period, so this comparison rules that out.
        Assert.True(Corr(period) > Corr(period / 2) && Corr(period) > Corr(period * 3 / 4));
    }
}
