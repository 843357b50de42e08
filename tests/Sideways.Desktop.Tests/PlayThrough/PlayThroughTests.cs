using System.Globalization;
using System.Text;
using Sideways.Desktop.Tests.Smoke;
using Sideways.Engine.Storage;

namespace Sideways.Desktop.Tests.PlayThrough;

/// <summary>
/// A new player's whole game, run as the program with a recorded input file and read back through
/// telemetry and the preference file: first run, garage, shopping, the City, a drift, a fuel stop,
/// pause and settings, back to the garage, and a second start on the same store.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    private const string Seed = "7";
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("sideways-play-");

    private string Prefs => Path.Combine(dir.FullName, "prefs.txt");

    /// <summary>Up to the drive in the City; the fuel stop is found from a first run.</summary>
    private const string ToTheCity = """
        # first run: the medium preset
        0.5 click Medium Graphics
        # garage: four taps on the wallet, a locked spoiler and a paint, then the next car
        3.0 click Wallet
        3.2 click Wallet
        3.4 click Wallet
        3.6 click Wallet
        4.0 click Spoiler Button
        4.5 click Spoiler Option 2
        5.0 click Buy Button
        5.5 click Paint Button
        6.0 click Paint Option 3
        6.5 click Buy Button
        7.0 click Car Right
        8.0 click Drive Button
        8.5 click City Button
        # the interstitial before the level holds the game until it is closed, two seconds after it shows
        10.8 click Advert Close
        # drive, then a handbrake turn
        15.5 down W
        20.5 down D
        20.5 down Space
        # off the gas for the pull, back on it through the slide
        20.5 up W
        21.2 up Space
        21.2 down W
        23 up D
        23.5 up W
        """;

    [Fact]
    public void NewPlayer_PlaysThroughTheGame_AndTheSecondStartKeepsEverything()
    {
        // First pass: where does the fuel stop start? The same seed and input give the same game.
        // Fuel lasts five to ten minutes of driving.
        var scout = Run(ToTheCity, "scout.csv", seconds: 640);
        var fuel = scout.FirstRow(r => scout.Text(r, "scene") == "City" && scout.Number(r, "time_scale") < 0.02);
        Assert.True(fuel >= 0, "no fuel stop started within 640 s of play");
        var tFuel = scout.Number(fuel, "t");
        var tCity = scout.Number(scout.FirstRow(r => scout.Text(r, "scene") == "City"), "game_t");
        Assert.True(scout.Number(fuel, "game_t") - tCity >= 295, "the first fuel stop came before five minutes of driving");

        // Second pass: the whole game. Getting fuel takes about 13 s of real time; then the exit button and
        // an interstitial show, which holds the game until it is closed two seconds later.
        var tExit = tFuel + 17;
        var rest = string.Join('\n', new[]
        {
            At(tExit - 1, "click Advert Close"),
            At(tExit, "click Fuel Stop Exit"),
            At(tExit + 2, "click Pause Button"),
            At(tExit + 3, "click Pause Settings Button"),
            At(tExit + 4, "set Dropdown Traffic 1"),
            At(tExit + 5, "click Settings Close"),
            At(tExit + 6, "click Resume Button"),
            At(tExit + 8, "click Pause Button"),
            At(tExit + 9, "click Garage Button"),
            At(tExit + 11.5, "click Advert Close"),
        });
        File.Delete(Prefs);
        var play = Run(ToTheCity + "\n" + rest, "play.csv", seconds: tExit + 18);

        // The first-run screen waited, then the garage came behind the loading screen.
        Assert.Equal("Start", play.Text(0, "scene"));
        var garage = play.FirstRow(r => play.Text(r, "scene") == "Garage");
        Assert.InRange(play.Number(garage, "t"), 0.5, 3.0);

        // The City was reached, the car drove, drifted and was paid.
        var city = play.FirstRow(r => play.Text(r, "scene") == "City");
        Assert.True(city > garage);
        Assert.True(play.Between(15.5, 21.5).Max(r => play.Number(r, "mph")) > 20, "the car did not speed up on W");
        var drift = play.Between(20.5, 24.5).Max(r => play.Number(r, "drift_points"));
        Assert.True(drift > 0, "the handbrake turn scored no drift points");
        var moneyAtStart = play.Between(18.5, 19.5).Min(r => play.Number(r, "money"));
        Assert.Equal(1_000_000 - 1_500, moneyAtStart);
        Assert.True(play.Between(23.5, 32.5).Max(r => play.Number(r, "money")) > moneyAtStart, "the drift was not paid");

        // The fuel stop froze the game until the exit button, then everything ran again.
        Assert.All(play.Between(tFuel + 1, tExit - 0.5), r => Assert.Equal(0.01, play.Number(r, "time_scale"), 3));
        Assert.All(play.Between(tExit + 0.5, tExit + 1.9), r => Assert.Equal(1, play.Number(r, "time_scale"), 3));

        // Pause runs the game at a tenth; traffic off removed the traffic; resume restored the clock.
        Assert.All(play.Between(tExit + 2.5, tExit + 5.5), r => Assert.Equal(0.1, play.Number(r, "time_scale"), 3));
        Assert.All(play.Between(tExit + 6.5, tExit + 7.9), r => Assert.Equal(1, play.Number(r, "time_scale"), 3));
        Assert.True(play.Between(tExit + 6.5, tExit + 7.9).All(r => !(play.Number(r, "traffic_moving") > 0)), "traffic still drives after it was switched off");

        // Back in the garage.
        Assert.Equal("Garage", play.Text(play.Count - 1, "scene"));

        var store = new PreferenceStore(Prefs);
        Assert.Equal(5, store.GetInt("InitialSettings"));
        Assert.Equal(1, store.GetInt("Selected Cars"));
        Assert.Equal(2, store.GetInt("Spoiler Car 1"));
        Assert.Equal(3, store.GetInt("Paint Car 1"));
        Assert.Equal(1, store.GetInt("Spoiler Lock 2"));
        Assert.Equal(1, store.GetInt("Paint Lock 3"));
        Assert.Equal(0, store.GetInt("Paint Lock 2"));
        Assert.Equal(1, store.GetInt("Game Traffic"));
        var money = store.GetInt("Money");
        // 1,000,000 from the cheat, less the spoiler (1000) and the paint (500), plus drift pay.
        Assert.True(money > 1_000_000 - 1_500, $"wallet {money}");

        // A second start on the same store goes straight to the garage, with everything as it was.
        var again = Run(string.Empty, "again.csv", seconds: 3);
        var back = again.FirstRow(r => again.Text(r, "scene") == "Garage");
        Assert.InRange(again.Number(back, "t"), 0, 1.5);
        var reopened = new PreferenceStore(Prefs);
        Assert.Equal(money, reopened.GetInt("Money"));
        Assert.Equal(2, reopened.GetInt("Spoiler Car 1"));
        Assert.Equal(3, reopened.GetInt("Paint Car 1"));
        Assert.Equal(1, reopened.GetInt("Selected Cars"));
    }

    [Fact]
    public void SameSeedAndInput_GiveTheSameGame_FrameForFrame()
    {
        Run(ToTheCity, "first.csv", seconds: 28);
        File.Delete(Prefs);
        Run(ToTheCity, "second.csv", seconds: 28);
        var first = File.ReadAllLines(Path.Combine(dir.FullName, "first.csv"));
        var second = File.ReadAllLines(Path.Combine(dir.FullName, "second.csv"));

        Assert.Equal(first.Length, second.Length);
        for (var i = 0; i < first.Length; i++)
        {
            Assert.True(first[i] == second[i], $"the runs part at frame {i}:\n{first[i]}\n{second[i]}");
        }
    }

    private static string At(double t, string what) => t.ToString("0.000", CultureInfo.InvariantCulture) + " " + what;

    private Telemetry Run(string script, string csv, double seconds)
    {
        var input = Path.Combine(dir.FullName, Path.ChangeExtension(csv, ".txt"));
        File.WriteAllText(input, script, new UTF8Encoding(false));
        var telemetry = Path.Combine(dir.FullName, csv);
        var (code, output) = ProgramRunner.Run(
            new[] { "--headless", "--online", "--seed", Seed, "--prefs", Prefs, "--input", input, "--telemetry", telemetry, "--seconds", seconds.ToString("0.###", CultureInfo.InvariantCulture) },
            new Dictionary<string, string?>(),
            timeoutMs: 300_000);
        Assert.True(code == 0, $"the program exited with {code}: {output}");
        return Telemetry.Read(telemetry);
    }

    public void Dispose() => dir.Delete(true);
}
