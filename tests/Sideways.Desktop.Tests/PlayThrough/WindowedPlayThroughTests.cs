/*
 * Plays a scripted game in a real window and judges it by its screenshots and the preference file
 * left behind. Script supplies the timed input and Steps the moments to capture; both go to one
 * run of the program as a file and as arguments. Once the program has exited, the pictures are
 * checked in order for content and for change, and then the store is read. The two tables share
 * one clock, so moving an entry in either means checking its neighbours in the other.
 */
using System.Globalization;
using System.Text;
using Sideways.Desktop.Tests.Smoke;
using Sideways.Engine.Storage;

namespace Sideways.Desktop.Tests.PlayThrough;

/// <summary>
/// The same new player's game in a real window, with a screenshot at each step. Set SIDEWAYS_SHOTS to a
/// folder to keep them for a look; otherwise they go with the test's temporary folder.
/// </summary>
[Collection("window")]
public sealed class WindowedPlayThroughTests
{
    // (time, what the screen should show) — the input below makes each step happen before its shot.
    private static readonly (double T, string Name)[] Steps =
    {
        (1.0, "01-first-run"),
        (3.0, "02-garage"),
        (4.6, "03-wallet-cheat"),
        (6.0, "04-spoiler-offer"),
        (8.0, "05-paint-bought"),
        (9.5, "06-second-car"),
        (10.8, "07-levels"),
        (17.0, "08-city"),
        (24.0, "09-drift"),
        (29.0, "10-paused"),
        (31.0, "11-settings"),
        (35.0, "12-resumed"),
        (43.0, "13-back-in-garage"),
    };

    /// <summary>
    /// Each shot in Steps falls between the input that causes its screen and the next input that
    /// leaves it: the spoiler is picked at 5.5, shot at 6.0 and bought at 6.5. The last click at
    /// 40.5 leaves 2.5 s before the garage shot at 43.
    /// </summary>
    private const string Script = """
        0.5 click Medium Graphics
        4.0 click Wallet
        4.1 click Wallet
        4.2 click Wallet
        4.3 click Wallet
        5.0 click Spoiler Button
        5.5 click Spoiler Option 2
        6.5 click Buy Button
        7.0 click Paint Button
        7.5 click Paint Option 3
        7.8 click Buy Button
        9.0 click Car Right
        10.0 click Drive Button
        11.0 click City Button
        # the interstitial before the level change can be closed after 2 s
        14.5 click Advert Close
        18 down W
        21.5 down D
        21.5 down Space
        23 up Space
        24 up D
        25 up W
        28 click Pause Button
        30 click Pause Settings Button
        32 set Dropdown Traffic 1
        33 click Settings Close
        34 click Resume Button
        36 click Pause Button
        37 click Garage Button
        40.5 click Advert Close
        """;

    [WindowFact]
    public void NewPlayer_PlaysThroughTheGame_InAWindow()
    {
        // Declared before the try block, so the display outlives the program run and the folder
        // clean-up.
        using var display = Display.Open();
        var dir = Directory.CreateTempSubdirectory("sideways-window-play-");
        var keep = Environment.GetEnvironmentVariable("SIDEWAYS_SHOTS");
        // Only the temporary folder is deleted at the end, so shots sent to the folder named by
        // the variable survive, even when an assertion fails.
        var shots = keep is { Length: > 0 } ? Directory.CreateDirectory(keep).FullName : dir.FullName;
        try
        {
            var prefs = Path.Combine(dir.FullName, "prefs.txt");
            var input = Path.Combine(dir.FullName, "play.txt");
            File.WriteAllText(input, Script, new UTF8Encoding(false));
            // The 45 s limit has to stay beyond the last shot, at 43.0.
            var args = new List<string> { "--online", "--seed", "7", "--prefs", prefs, "--input", input, "--seconds", "45" };
            foreach (var (t, name) in Steps)
            {
                args.Add("--screenshot");
                // Builds time:path, such as 4.6:…/03-wallet-cheat.png; the invariant culture keeps
                // the decimal point where the local one would write a comma.
                args.Add(t.ToString("0.0", CultureInfo.InvariantCulture) + ":" + Path.Combine(shots, name + ".png"));
            }

            var (code, output) = ProgramRunner.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, timeoutMs: 240_000);
            Assert.True(code == 0, $"exit code {code}: {output}");

            uint[]? previous = null;
            foreach (var (_, name) in Steps)
            {
                var png = PngReader.Read(Path.Combine(shots, name + ".png"));
                Assert.True(png.Pixels.Distinct().Count() > 200, $"{name} looks blank");
                // Pixels are compared pairwise, so a picture of another size than the one before
                // is not compared at all.
                if (previous is not null && previous.Length == png.Pixels.Length)
                {
                    var changed = previous.Zip(png.Pixels).Count(p => p.First != p.Second);
                    Assert.True(changed > 0, $"{name} shows the same picture as the step before");
                }

                previous = png.Pixels;
            }

            var store = new PreferenceStore(prefs);
            Assert.Equal(1, store.GetInt("Selected Cars"));
            Assert.Equal(1, store.GetInt("Spoiler Lock 2"));
            Assert.Equal(1, store.GetInt("Paint Lock 3"));
            Assert.Equal(1, store.GetInt("Game Traffic"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
