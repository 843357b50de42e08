using System.Diagnostics;
using System.Globalization;
using System.Text;
using Sideways.Engine.Storage;
using Xunit.Abstractions;

namespace Sideways.Integration.Tests.Storage;

/// <summary>
/// The program killed with SIGKILL while a new player plays, again and again: every restart must find a
/// readable store holding at least what the program reported as saved, and must come up on it.
/// </summary>
public class ProgramKilledDuringPlayTests
{
    private const int Kills = 100;

    // The values the headless host prints after each save. The script below only ever moves them
    // forwards, so a store may be newer than the last line printed but never older.
    private static readonly string[] TracedKeys = ["InitialSettings", "Money", "Game Quality", "Selected Cars"];

    private readonly ITestOutputHelper output;

    public ProgramKilledDuringPlayTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void KilledAHundredTimesDuringPlay_RestartsOnAReadableStore_HoldingEverythingSaved()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return; // Process.Kill is SIGKILL only on Unix
        }

        var workers = Math.Clamp(Environment.ProcessorCount / 3, 2, 5);
        using var root = new TempFolder();
        var script = root.File("play.txt");
        File.WriteAllText(script, PlayScript());
        var clock = Stopwatch.StartNew();
        var failures = new List<string>();
        var outcomes = new Outcome[Kills];
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, worker =>
        {
            var random = new Random(9000 + worker);
            for (var kill = worker; kill < Kills; kill += workers)
            {
                var folder = Directory.CreateDirectory(Path.Combine(root.Path, "run" + kill)).FullName;
                try
                {
                    outcomes[kill] = KillAndRestart(folder, script, random, kill);
                }
                catch (Exception e) when (e is Xunit.Sdk.XunitException or InvalidOperationException or IOException)
                {
                    lock (failures)
                    {
                        failures.Add($"kill {kill}: {e.Message}");
                    }
                }
            }
        });

        Assert.Empty(failures);
        var killed = outcomes.Count(o => o.Killed);
        var beforeFirstSave = outcomes.Count(o => o.Killed && o.SavesSeen == 0);
        var inLevel = outcomes.Count(o => o.Killed && o.SetUp && o.SavesSeen > 12);
        output.WriteLine(FormattableString.Invariant(
            $"kills={killed} before_first_save={beforeFirstSave} during_level={inLevel} restarts_to_garage={outcomes.Count(o => o.SetUp)} workers={workers} seconds={clock.Elapsed.TotalSeconds:0.0}"));
        // The kills must land all over the play, not only at the start.
        Assert.True(killed >= Kills * 9 / 10, $"only {killed} of {Kills} runs were still alive to be killed");
        Assert.True(inLevel >= Kills / 4, $"only {inLevel} kills landed in the level");
    }

    // First run, wallet cheat, two cars on, quality up, the City, then the camera distance slider
    // moved every 0.3 s so the store is written over and over while the car drives.
    private static string PlayScript()
    {
        var s = new StringBuilder();
        void Line(double t, string what) => s.Append(t.ToString("0.00", CultureInfo.InvariantCulture)).Append(' ').AppendLine(what);
        Line(0.1, "click Medium Graphics");
        for (var i = 0; i < 5; i++)
        {
            Line(1 + (i * 0.2), "click Wallet");
        }

        Line(2, "click Car Right");
        Line(2.5, "click Car Right");
        Line(2.7, "click Settings Button");
        Line(2.8, "set Slider Camera Distance 400");
        Line(2.9, "set Dropdown Quality 3");
        Line(3, "click Settings Close");
        Line(3.1, "click Drive Button");
        Line(3.2, "click City Button");

        // The interstitial before the level holds the game until it is closed (two seconds after it shows).
        Line(6, "click Advert Close");
        Line(8, "down W");
        Line(9, "click Settings Button");
        Line(9.1, "set Dropdown Quality 4");
        for (var i = 0; i < 90; i++)
        {
            Line(9.5 + (i * 0.3), "set Slider Camera Distance " + (300 + (i * 5)).ToString(CultureInfo.InvariantCulture));
            if (i == 45)
            {
                Line(9.55 + (i * 0.3), "set Dropdown Quality 5");
            }
        }

        return s.ToString();
    }

    private static Outcome KillAndRestart(string folder, string script, Random random, int run)
    {
        var prefs = Path.Combine(folder, "prefs.txt");
        var seed = (500 + run).ToString(CultureInfo.InvariantCulture);
        Dictionary<string, int>? lastSaved;
        bool killed;
        int saves;
        using (var game = ProgramProcess.Start(["--headless", "--online", "--prefs", prefs, "--input", script, "--seconds", "45", "--seed", seed], tracePrefs: true))
        {
            // A tenth of the kills come at a random moment of the start-up; the rest a random time
            // after a random save, so they fall all over the play.
            var phase = random.Next(0, 100);
            if (phase >= 10)
            {
                _ = game.WaitForLines(phase - 9, TimeSpan.FromSeconds(60));
            }

            Spin(phase < 10 ? random.Next(0, 500_000) : random.Next(0, 25_000));
            killed = !game.HasExited;
            game.Kill();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the killed program did not end");
            var saved = game.Lines().Where(l => l.StartsWith("prefs saved ", StringComparison.Ordinal)).ToList();
            saves = saved.Count;
            lastSaved = saved.Count > 0 ? ParseTrace(saved[^1]) : null;
            Assert.DoesNotContain("damaged", game.Errors, StringComparison.Ordinal);
        }

        var stored = CheckStore(folder, prefs, lastSaved, "after the kill");

        // The restart comes up on that store: straight into the garage once the first run was done.
        var telemetry = Path.Combine(folder, "restart.csv");
        using (var again = ProgramProcess.Start(["--headless", "--prefs", prefs, "--seconds", "1", "--seed", seed, "--telemetry", telemetry], tracePrefs: false))
        {
            Assert.True(again.WaitForExit(TimeSpan.FromSeconds(90)), "the restarted program did not end");
            Assert.True(again.ExitCode == 0, $"the restart exited with {again.ExitCode}: {again.Errors}");
            Assert.True(again.Errors.Length == 0, "the restart complained: " + again.Errors);
        }

        var setUp = stored["InitialSettings"] > 1;
        var scenes = File.ReadLines(telemetry).Skip(1).Select(l => l.Split(',')[2]).Distinct().ToList();
        if (setUp)
        {
            Assert.True(scenes.Contains("Garage"), $"set up, but the restart stayed in {string.Join(", ", scenes)}");
        }
        else
        {
            Assert.True(scenes.SequenceEqual(["Start"]), $"not set up, yet the restart left the first-run screen for {string.Join(", ", scenes)}");
        }

        // Coming up in the garage keeps the wallet, the car and the settings as they were.
        var afterRestart = CheckStore(folder, prefs, null, "after the restart");
        foreach (var key in TracedKeys)
        {
            Assert.True(afterRestart[key] == stored[key], $"the restart changed {key} from {stored[key]} to {afterRestart[key]}");
        }

        return new Outcome(killed, saves, setUp);
    }

    private static Dictionary<string, int> CheckStore(string folder, string prefs, Dictionary<string, int>? atLeast, string when)
    {
        var aside = Directory.GetFiles(folder, "prefs.txt.bad-*");
        Assert.True(aside.Length == 0, $"{when}: the store was set aside as {string.Join(", ", aside)}");
        var complaints = new List<string>();
        var store = new PreferenceStore(prefs, complaints.Add);
        Assert.True(complaints.Count == 0, $"{when}: the store did not open cleanly: {string.Join(" ", complaints)}");
        var values = TracedKeys.ToDictionary(k => k, store.GetInt);
        if (atLeast is not null)
        {
            foreach (var key in TracedKeys)
            {
                Assert.True(values[key] >= atLeast[key], $"{when}: {key} is {values[key]}, but {atLeast[key]} had been saved");
            }
        }

        return values;
    }

    // "prefs saved N InitialSettings=5 Money=25 Game Quality=2 Selected Cars=0": keys hold blanks, values do not.
    private static Dictionary<string, int> ParseTrace(string line)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in TracedKeys)
        {
            var at = line.IndexOf(" " + key + "=", StringComparison.Ordinal);
            Assert.True(at >= 0, $"'{key}' missing in the trace line \"{line}\"");
            var start = at + key.Length + 2;
            var end = line.IndexOf(' ', start);
            values[key] = int.Parse(line.AsSpan(start, (end < 0 ? line.Length : end) - start), CultureInfo.InvariantCulture);
        }

        return values;
    }

    private static void Spin(int microseconds)
    {
        var until = Stopwatch.GetTimestamp() + (microseconds * Stopwatch.Frequency / 1_000_000);
        while (Stopwatch.GetTimestamp() < until)
        {
            Thread.SpinWait(20);
        }
    }

    private readonly record struct Outcome(bool Killed, int SavesSeen, bool SetUp);
}
