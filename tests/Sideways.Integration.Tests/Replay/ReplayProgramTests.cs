/*
 * Runs the program as a process of its own: one run plays a scripted minute and saves it as a
 * replay, a second plays that file, and their telemetry must match line for line. The other test
 * gives the program a file it cannot play and expects exit code 2 with a message saying why. Both
 * go through Run, which fails on a timeout or an unexpected exit code and returns the error
 * output.
 */
using System.Text;

namespace Sideways.Integration.Tests.Replay;

/// <summary>A run saved as a replay plays back as the same game; a file that is not a whole replay of this build is refused.</summary>
public class ReplayProgramTests
{
    /// <summary>A minute of the City: gas, slides into whatever is there, the pause panel and back, a camera change.</summary>
    private const string Script = """
        0.5 down W
        3 down D
        3 down Space
        4.2 up Space
        5 up D
        9 down A
        12 up A
        14 click Pause Button
        16 click Resume Button
        18 click Camera Button
        20 down S
        22 up S
        24 down D
        30 up D
        31 down Space
        33 up Space
        40 down A
        44 up A
        """;

    [Fact]
    public void SavedRun_PlayedBack_WritesTheSameTelemetry()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("in.txt"), Script, new UTF8Encoding(false));
        Run(0, "--headless", "--online", "--scene", "City", "--seed", "5", "--prefs", folder.File("prefs.txt"), "--input", folder.File("in.txt"),
            "--telemetry", folder.File("live.csv"), "--seconds", "60", "--save-replay", folder.File("run.swreplay"));
        // Playback is given no script, scene or seed, so what it needs of them has to come from
        // the replay file.
        Run(0, "--headless", "--replay", folder.File("run.swreplay"), "--telemetry", folder.File("replay.csv"));

        var live = File.ReadAllLines(folder.File("live.csv"));
        var replay = File.ReadAllLines(folder.File("replay.csv"));
        // 60 s at 60 frames a second make 3600 rows, and the header is one more.
        Assert.Equal(3601, live.Length);
        Assert.Equal(live.Length, replay.Length);
        // The lengths are equal by now, so one index fits both files, and the first differing line
        // ends the test.
        for (var i = 0; i < live.Length; i++)
        {
            Assert.True(live[i] == replay[i], $"the replay parts from the run at telemetry line {i}:\n{live[i]}\n{replay[i]}");
        }

        // A minute is about 43 KB: ten minutes stay well under a few MB.
        Assert.InRange(new FileInfo(folder.File("run.swreplay")).Length, 1_000, 200_000);
    }

    [Theory]
    [InlineData("cut", "damaged or cut short")]
    [InlineData("foreign", "is not a replay of this game")]
    [InlineData("missing", "there is no replay file")]
    public void UnplayableReplay_ExitsWithAPlainMessage(string kind, string said)
    {
        using var folder = new TempFolder();
        var file = folder.File("bad.swreplay");
        if (kind == "cut")
        {
            // A good two-second replay is saved first and then halved, so the lost end is what
            // makes it unplayable.
            Run(0, "--headless", "--scene", "Yard", "--prefs", folder.File("prefs.txt"), "--seconds", "2", "--save-replay", file);
            var bytes = File.ReadAllBytes(file);
            File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        }
        else if (kind == "foreign")
        {
            File.WriteAllText(file, "#!/bin/sh\necho not a replay\n");
        }

        // In the "missing" case nothing was written, so the path names no file.
        var errors = Run(2, "--headless", "--replay", file);
        Assert.Contains(said, errors, StringComparison.Ordinal);
    }

    private static string Run(int expected, params string[] args)
    {
        using var program = ProgramProcess.Start(args, tracePrefs: false);
        Assert.True(program.WaitForExit(TimeSpan.FromMinutes(3)), "the program did not end");
        Assert.True(program.ExitCode == expected, $"exit {program.ExitCode}, not {expected}: {string.Join('\n', program.Lines())}\n{program.Errors}");
        return program.Errors;
    }
}
