using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Sideways.Integration.Tests.Determinism;

/// <summary>
/// The same seed, prefs and input give the same game in any process: the program run twice over a City drive full
/// of contacts writes the same telemetry bytes, and a short run in each level still hashes as it did.
/// </summary>
public class SameSeedSameGameTests
{
    /// <summary>
    /// Telemetry of <see cref="GoldenScript"/> per level, SHA-256. A change that alters the simulation on purpose
    /// (physics, tyres, traffic, police, level layout, telemetry columns) updates these in the same commit and says why.
    /// </summary>
    private static readonly Dictionary<string, string> Golden = new(StringComparer.Ordinal)
    {
        ["City"] = "8b995dada3e6607cb0d133f297f483e24cddf2b5abe0fe7ad40c918266ff43d5",
        ["Yard"] = "dcd53e30ed4fac9e5951ad924ee9bd63303cbce9a30b0b735f1b308d1bb0b763",
    };

    private const double ScoutSeconds = 620;

    /// <summary>Twenty seconds of gas, a lane change, a handbrake turn and a brake.</summary>
    private const string GoldenScript = """
        0.5 down W
        4 down A
        5 up A
        8 down D
        8 down Space
        9.5 up Space
        10.5 up D
        14 up W
        14 down S
        16 up S
        16 down W
        """;

    [Fact]
    public void CityDriveFullOfContacts_RunInTwoProcesses_WritesIdenticalTelemetry()
    {
        using var folder = new TempFolder();

        // A scout finds when the fuel stop comes, so the drive can leave it by its exit button.
        // (The first fuel stop comes after five minutes or more of driving.)
        var scout = Run(folder, "scout", Drive(fuelAt: null), seconds: ScoutSeconds, online: true);
        var fuel = Array.FindIndex(scout, r => r.Length > 3 && r[3] == "0.01");
        Assert.True(fuel > 0, $"no fuel stop came in {ScoutSeconds} s of the City");
        var fuelAt = double.Parse(scout[fuel][0], CultureInfo.InvariantCulture);

        var script = Drive(fuelAt);
        var seconds = fuelAt + 40;
        var runs = new string[2][];
        Parallel.For(0, 2, i => runs[i] = RunText(folder, i == 0 ? "first" : "second", script, seconds, online: true));
        var (first, second) = (runs[0], runs[1]);

        // The drive did what it says: police on the player (they stop short of ramming it), hard hits, the stop
        // and a scene change.
        var rows = first.Skip(1).Select(l => l.Split(',')).ToArray();
        var columns = first[0].Split(',');
        int Col(string name) => Array.IndexOf(columns, name);
        Assert.Contains(rows, r => Num(r[Col("police_nearest_m")]) < 8);
        Assert.Contains(rows, r => r[Col("time_scale")] == "0.01");
        Assert.True(rows.Select(r => r[Col("scene")]).Distinct().Count() >= 2, "the drive never changed scene");
        var hits = 0;
        for (var i = 30; i < rows.Length; i++)
        {
            if (rows[i][Col("scene")] == "City" && rows[i - 30][Col("scene")] == "City" && Num(rows[i - 30][Col("mph")]) - Num(rows[i][Col("mph")]) > 15)
            {
                hits++;
                i += 60;
            }
        }

        Assert.True(hits >= 2, $"only {hits} hard stops in the drive");
        Assert.Equal(first.Length, second.Length);
        for (var i = 0; i < first.Length; i++)
        {
            Assert.True(first[i] == second[i], $"the two runs part at telemetry line {i}:\n{first[i]}\n{second[i]}");
        }
    }

    [Theory]
    [InlineData("City")]
    [InlineData("Yard")]
    public void ShortRunInEachLevel_HashesAsItDid(string level)
    {
        using var folder = new TempFolder();
        RunText(folder, level, GoldenScript, seconds: 20, online: false, scene: level);
        var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(folder.File(level + ".csv"))));
        Assert.True(
            hash == Golden[level],
            $"A 20 s {level} run (seed 1, the golden script) now hashes to {hash}, not {Golden[level]}. " +
            "If you changed the simulation on purpose (physics, tyres, traffic, police, level layout, telemetry), " +
            $"set Golden[\"{level}\"] = \"{hash}\" in {nameof(SameSeedSameGameTests)}.cs and say why in the commit message. " +
            "If you did not, the game now depends on something other than its seed, prefs and input.");
    }

    /// <summary>
    /// Gas all the way with random steering, handbrake and brake into traffic, kerbs and walls, the police on the
    /// player; with the fuel stop's time known, the exit button, then the pause panel to the garage and back.
    /// </summary>
    private static string Drive(double? fuelAt)
    {
        var random = new Random(11);
        var lines = new List<string> { "0.5 down W" };
        var held = new SortedSet<string>(StringComparer.Ordinal);
        var end = fuelAt ?? ScoutSeconds;
        for (var t = 1.0; t < end - 1; t += 0.4 + (random.NextDouble() * 2.1))
        {
            var key = new[] { "A", "D", "Space", "S", "A", "D" }[random.Next(6)];
            lines.Add(At(t, (held.Remove(key) ? "up " : "down ") + key));
            if (lines[^1].Contains("down", StringComparison.Ordinal))
            {
                held.Add(key);
            }
        }

        if (fuelAt is { } f)
        {
            lines.AddRange(held.Select(k => At(f - 1, "up " + k)));
            // Getting fuel takes about 13 s; then the exit button and an interstitial, which holds the game until it
            // is closed two seconds later, as does the one before each level.
            lines.Add(At(f + 16, "click Advert Close"));
            lines.Add(At(f + 17, "click Fuel Stop Exit"));
            lines.Add(At(f + 19, "click Pause Button"));
            lines.Add(At(f + 20, "click Garage Button"));
            lines.Add(At(f + 22.5, "click Advert Close"));
            lines.Add(At(f + 25, "click Drive Button"));
            lines.Add(At(f + 25.5, "click City Button"));
            lines.Add(At(f + 27.8, "click Advert Close"));
            lines.Add(At(f + 31, "down W"));
            lines.Add(At(f + 33, "down D"));
            lines.Add(At(f + 35, "up D"));
        }

        return string.Join('\n', lines) + "\n";
    }

    private static string At(double t, string what) => t.ToString("0.00", CultureInfo.InvariantCulture) + " " + what;

    // Columns a scene does not have are empty: no number, and no comparison holds.
    private static double Num(string s) => double.TryParse(s, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;

    private static string[][] Run(TempFolder folder, string name, string script, double seconds, bool online) =>
        RunText(folder, name, script, seconds, online).Skip(1).Select(l => l.Split(',')).ToArray();

    private static string[] RunText(TempFolder folder, string name, string script, double seconds, bool online, string scene = "City")
    {
        var input = folder.File(name + ".txt");
        File.WriteAllText(input, script, new UTF8Encoding(false));
        var telemetry = folder.File(name + ".csv");
        using var program = ProgramProcess.Start(
            [
                "--headless", online ? "--online" : "--offline", "--scene", scene, "--seed", "1", "--prefs", folder.File(name + ".prefs.txt"),
                "--input", input, "--telemetry", telemetry, "--seconds", seconds.ToString("0.##", CultureInfo.InvariantCulture),
            ],
            tracePrefs: false);
        Assert.True(program.WaitForExit(TimeSpan.FromMinutes(5)), $"the {name} run did not end");
        Assert.True(program.ExitCode == 0, $"the {name} run exited with {program.ExitCode}: {string.Join('\n', program.Lines())}\n{program.Errors}");
        return File.ReadAllLines(telemetry);
    }
}
