/*
 * Starts the built program as a child process on files it has to refuse, and judges it by its exit
 * code and error output. The theory runs each row of the table in a fresh temp folder and compares
 * the folder's listing before and after. The other test runs two programs on one settings file and
 * expects the second to be turned away while the first lives on. ProgramProcess collects the
 * output and kills a program that overruns its time limit.
 */
using System.Text;

namespace Sideways.Integration.Tests.Host;

/// <summary>The program started on files it must not use: one plain message, exit code 2, nothing touched.</summary>
public class BadStartTests
{
    public static TheoryData<string, string[], string> Starts => new()
    {
        // what, arguments ({dir} is the test's folder), what the message must hold
        { "a foreign file as prefs", ["--prefs", "{dir}/notes.txt"], "{dir}/notes.txt is not a settings file of this game" },
        { "a folder as prefs", ["--prefs", "{dir}"], "{dir} is a folder, not a regular file" },
        { "an empty prefs path", ["--prefs", ""], "--prefs needs the path of a file" },
        { "telemetry into a missing folder", ["--telemetry", "{dir}/missing/t.csv"], "{dir}/missing does not exist" },
        { "telemetry onto a device", ["--telemetry", "/dev/full"], "\"/dev/full\" given with --telemetry: it is a device" },
        { "a binary input file", ["--input", "{dir}/binary.txt"], "unknown verb \"\\x1B[31m\"" },
        { "a pipe as input", ["--input", "{dir}/pipe"], "it is a named pipe, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void StartOnAFileItMustNotUse_SaysSoOnce_ExitsWith2_AndTouchesNothing(string what, string[] arguments, string expected)
    {
        using var dir = new TempFolder();
        var notes = dir.File("notes.txt");
        File.WriteAllText(notes, "my own notes\n");
        // Latin1 turns each character into one byte, so the file holds a raw escape, a NUL and a
        // lone FF. The 500 z's make an echo of the whole line use up most of the 600 characters
        // allowed below.
        File.WriteAllBytes(dir.File("binary.txt"), Encoding.Latin1.GetBytes("0 \u001b[31m \u0000\u00ff" + new string('z', 500) + "\n"));
        if (OperatingSystem.IsLinux())
        {
            // 0x1B6 is octal 666, read and write for all before the umask. Nothing ever writes to
            // this pipe, so a program that opened it for reading could hang until the time limit.
            Assert.Equal(0, Mkfifo(dir.File("pipe"), 0x1B6));
        }
        else if (what.Contains("pipe", StringComparison.Ordinal))
        {
            return;
        }

        // Taken after the last file is made and sorted, because the order of a listing is not
        // guaranteed. It holds names only, so the notes' content is checked separately.
        var before = Directory.GetFileSystemEntries(dir.Path).Order().ToList();
        var args = new List<string> { "--headless", "--seconds", "1" };
        args.AddRange(arguments.Select(a => a.Replace("{dir}", dir.Path, StringComparison.Ordinal)));
        if (!args.Contains("--prefs"))
        {
            // Rows about other options still get a settings path inside the temp folder. That file
            // does not exist yet, so a program that created it would fail the listing check.
            args.AddRange(["--prefs", dir.File("prefs.txt")]);
        }

        using var game = ProgramProcess.Start(args, tracePrefs: false);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), $"{what}: the program did not end");

        Assert.True(game.ExitCode == 2, $"{what}: exit {game.ExitCode}: {game.Errors}");
        Assert.Contains(expected.Replace("{dir}", dir.Path, StringComparison.Ordinal), game.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", game.Errors, StringComparison.Ordinal); // no stack trace
        // The escape must appear spelled out, as in \x1B; a raw one would reach the player's
        // terminal and change its colours.
        Assert.DoesNotContain(game.Errors, c => char.IsControl(c) && c != '\n' && c != '\r');
        Assert.True(game.Errors.Length < 600, $"{what}: {game.Errors.Length} characters of messages");
        Assert.Equal("my own notes\n", File.ReadAllText(notes));
        Assert.Equal(before, Directory.GetFileSystemEntries(dir.Path).Order().ToList());
    }

    [Fact]
    public void SecondProgramOnTheSamePrefs_SaysTheGameIsRunning_AndExitsWith2_TheFirstGoesOn()
    {
        using var dir = new TempFolder();
        var prefs = dir.File("prefs.txt");
        var setup = dir.File("setup.txt");
        File.WriteAllText(setup, "0.1 click Medium Graphics\n");
        // Headless, the garage runs 600 s of game in about a second, so the first ended before a slow second had started:
        // 100 hours of game keep it running for minutes, and it is killed at the end.
        using var first = ProgramProcess.Start(["--headless", "--prefs", prefs, "--input", setup, "--seconds", "360000"], tracePrefs: true);
        // With tracing on, a printed line is the sign of a save, so the first program is known to
        // be using the file before the second starts.
        Assert.True(first.WaitForLines(1, TimeSpan.FromSeconds(60)), "the first program never saved: " + first.Errors);

        using (var second = ProgramProcess.Start(["--headless", "--prefs", prefs, "--seconds", "5"], tracePrefs: true))
        {
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(60)), "the second program did not end");
            Assert.True(second.ExitCode == 2, $"exit {second.ExitCode}: {second.Errors}");
            Assert.Contains($"the game is already running with the settings file {prefs}", second.Errors, StringComparison.Ordinal);
            Assert.Empty(second.Lines()); // it never saved
        }

        // ExitCode throws while a process is still running, so the message reads it only after an
        // exit.
        Assert.False(first.HasExited, first.HasExited ? $"first exited {first.ExitCode}: {first.Errors}" : "");
    }

    /// <summary>
    /// Returns 0 on success. The library is looked up at the first call, so the declaration does no
    /// harm on systems where the test never calls it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo(string path, int mode);
}
