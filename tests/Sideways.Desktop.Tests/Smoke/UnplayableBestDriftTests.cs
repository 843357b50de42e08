/*
 * Runs the built program twice through ProgramRunner: a headless two-second City drive records a
 * replay, then a windowed Garage run clicks its way to an altered copy of it. In between, the test
 * plants that copy and a best drift of 500 in one temporary folder, which serves both processes as
 * data home and preference store. The second run must name the 5000 cars it cannot supply, print
 * no exception and still exit with 0.
 */
using Sideways.Engine.Replay;
using Sideways.Engine.Storage;
using Sideways.Game.Flow;

namespace Sideways.Desktop.Tests.Smoke;

/// <summary>A best drift the garage offers but this build cannot start is said on screen; the game goes on.</summary>
[Collection("window")]
public class UnplayableBestDriftTests(DisplayFixture display)
{
    [WindowFact]
    public void WatchingABestDriftThatCannotStart_SaysWhy_AndKeepsTheGameRunning()
    {
        var dir = Directory.CreateTempSubdirectory("sideways-bestdrift-");
        try
        {
            var prefs = Path.Combine(dir.FullName, "prefs.txt");
            var recorded = Path.Combine(dir.FullName, "run.swreplay");
            // Overrides the data folder that RunCommand sets for tests, so the replay planted
            // below is where the second run looks.
            var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir.FullName };
            var (made, madeOutput) = ProgramRunner.Run(new[] { "--headless", "--scene", "City", "--seconds", "2", "--prefs", prefs, "--save-replay", recorded }, env);
            Assert.True(made == 0, $"recording: exit code {made}: {madeOutput}");

            // A whole, checksummed file of this build that asks for more cars than the City has.
            var data = ReplayFile.Load(recorded);
            ReplayFile.Save(data with { Header = data.Header with { TrafficCars = 5000 } }, Path.Combine(dir.FullName, "sideways", "replays", "Best Drift City.swreplay"));
            var store = new PreferenceStore(prefs);
            store.SetFloat(PrefKeys.BestDrift("City"), 500f);
            // The second process reads the preferences from disk, so the score must be written
            // before it starts.
            Assert.True(store.Flush());

            var script = Path.Combine(dir.FullName, "in.txt");
            // Each line is a time in seconds and an action; both clicks fall inside the
            // four-second run.
            File.WriteAllText(script, "1.0 click Drive Button\n2.0 click Best Drift Button City\n");
            env["DISPLAY"] = display.Name;
            var (code, output) = ProgramRunner.Run(new[] { "--scene", "Garage", "--seconds", "4", "--window", "640x360", "--prefs", prefs, "--input", script }, env);
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.Contains("5000 traffic", output, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
