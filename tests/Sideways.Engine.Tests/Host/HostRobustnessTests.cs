/*
 * Feeds bad values, odd files and full disks to the option parser, output check, input script and
 * writers, and expects a short message naming the culprit instead of a crash or a hang. Problems
 * present at the start surface as an OptionException or as the text returned by OutputFiles.Check.
 * Failures in mid-run come from FullDisk, a stream that throws once its capacity would be passed;
 * the writer then sets Failed and reports once. Files are made in a TempFolder that each test
 * disposes of.
 */
using System.Text;
using Sideways.Engine.Host;
using Sideways.Engine.Input;
using Sideways.Engine.Storage;
using Sideways.Engine.Tests.Scene;
using Sideways.Engine.Tests.Storage;
using Sideways.Engine.Text;

namespace Sideways.Engine.Tests.Host;

/// <summary>Options that cannot work, outputs that cannot be written, input files that are not input.</summary>
public class HostRobustnessTests
{
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void EmptyPrefsPath_IsRefused_NamingTheOption(string path)
    {
        var ex = Assert.Throws<OptionException>(() => ProgramOptions.Parse(["--prefs", path]));
        Assert.Contains("--prefs needs the path of a file", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// {dir} is filled in by the test, since the temporary folder does not exist yet when this
    /// table is built. A trailing slash leaves no file name, which is why "{dir}/" and "{dir}"
    /// expect different messages.
    /// </summary>
    public static TheoryData<string, string> UnwritableOutputs => new()
    {
        { "{dir}/missing/telemetry.csv", "/missing does not exist" },
        { "/", "names a folder" },
        { "{dir}", "is a folder, not a regular file" },
        { "{dir}/", "names a folder" },
        { "/dev/full", "is a device, not a regular file" },
        { "{dir}/a-file/telemetry.csv", "a-file is a file, not a folder" },
        { "", "no file name" },
    };

    [Theory]
    [MemberData(nameof(UnwritableOutputs))]
    public void OutputThatCannotBeWritten_IsFoundAtStart_AndNoFolderIsMade(string pattern, string expected)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("a-file"), "x");
        var path = pattern.Replace("{dir}", dir.Path, StringComparison.Ordinal);

        var message = OutputFiles.Check([("--telemetry", path)]);

        Assert.NotNull(message);
        Assert.Contains("--telemetry", message);
        Assert.Contains(expected, message);
        // A missing parent folder is an error to report, not something for the check to create.
        Assert.False(Directory.Exists(dir.File("missing")));
    }

    [Fact]
    public void WritableOutput_PassesTheCheck_WithoutLeavingAFile_OrCuttingAnOldOne()
    {
        using var dir = new TempFolder();
        var fresh = dir.File("telemetry.csv");
        var old = dir.File("old.csv");
        File.WriteAllText(old, "kept");

        // Null means that every path in the list can be written. The check must leave no trace:
        // the new file is absent afterwards and the old one keeps its text.
        Assert.Null(OutputFiles.Check([("--telemetry", fresh), ("--screenshot", old)]));
        Assert.False(File.Exists(fresh));
        Assert.Equal("kept", File.ReadAllText(old));
    }

    /// <summary>
    /// Only control characters are escaped, as \x and two hex digits: ESC gives \x1B and BEL gives
    /// \x07, while the printable "[2J" between them stays. The line with 3000 x is still read and
    /// quoted in part with its full length; the one with 100,000 y goes past the 4096 limit on a
    /// line.
    /// </summary>
    public static TheoryData<string, string, string> BadLines => new()
    {
        // what, line, what the message must hold
        { "a terminal escape", "1 down \u001b[2J\u001b]0;pwned\u0007", "\\x1B[2J\\x1B]0;pwned\\x07" },
        { "a long line", "1 jump " + new string('x', 3000), "characters in all" },
        { "a line longer than any", "1 down " + new string('y', 100_000), "longer than 4096 characters" },
        { "binary", "\0\u0001\u0002ELF\u007f", "\\x00\\x01\\x02ELF\\x7F" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void BadInputLine_IsQuotedShort_WithControlCharactersEscaped(string what, string line, string expected)
    {
        var ex = Assert.Throws<OptionException>(() => InputScript.Parse("0 down W\n" + line, "drive.txt"));
        Assert.Contains("drive.txt:2:", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        // The bound holds for the line of 100,000 characters too, and the next check keeps escape
        // sequences and line breaks out of the terminal that prints the message.
        Assert.True(ex.Message.Length < 400, $"{what}: {ex.Message.Length} characters");
        Assert.DoesNotContain(ex.Message, char.IsControl);
    }

    [Fact]
    public void Quote_KeepsShortPlainTextAsItIs()
    {
        Assert.Equal("\"Go Button\"", Quoting.Quote("Go Button"));
        // Letters outside ASCII stay readable, while inner quotes get a backslash so that the end
        // of the quoted text is plain.
        Assert.Equal("\"Işık \\\"5\\\"\"", Quoting.Quote("Işık \"5\""));
        // Text beyond 80 characters is cut to 80, and the full count follows the closing quote.
        Assert.Equal("\"" + new string('a', 80) + "\"... (81 characters in all)", Quoting.Quote(new string('a', 81)));
    }

    [Fact]
    public async Task InputFileThatIsNotARegularFile_OrTooBig_IsRefusedNamingIt()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var dir = new TempFolder();
        var fifo = dir.File("pipe");
        NodeFiles.MakeFifo(fifo);
        var big = dir.File("big.txt");
        // SetLength gives the file its size without writing that much data; one byte over the
        // limit is enough to be refused.
        using (var s = File.Create(big))
        {
            s.SetLength(InputScript.MaxFileBytes + 1); // sparse
        }

        foreach (var (path, expected) in new[] { (fifo, "a named pipe"), (big, "larger than 64 MB"), (dir.Path, "a folder"), (dir.File("none"), "no such file") })
        {
            // Opening a named pipe for reading blocks until something opens it for writing, so
            // Load has to see what the path is before it opens it. Running it as a task turns a
            // hang into a failed assertion after ten seconds.
            var load = Task.Run(() => InputScript.Load(path));
            Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, $"reading {path} does not end");
            // WhenAny does not rethrow, so the error is taken from the task's AggregateException.
            // Had the load succeeded, this would be null and the check would fail.
            var ex = Assert.IsType<OptionException>(load.Exception?.InnerException);
            Assert.Contains(path, ex.Message);
            Assert.Contains(expected, ex.Message);
        }
    }

    [Fact]
    public void LongValidScript_IsReadLineByLine_KeepingOneStringPerName()
    {
        using var dir = new TempFolder();
        var path = dir.File("long.txt");
        var lines = 400_000;
        using (var w = new StreamWriter(path, false, new UTF8Encoding(false)))
        {
            for (var i = 0; i < lines; i++)
            {
                // Line i lies at i × 0.01 s, with W going down on even lines and up on odd ones,
                // so the last line, 399,999, is an "up". The invariant format keeps the decimal
                // point in any culture. The file comes to some 20 MB, under the size limit.
                w.Write(FormattableString.Invariant($"{i * 0.01:0.00} {(i % 2 == 0 ? "down" : "up")} W   # a comment to make the line longer\n"));
            }
        }

        var script = InputScript.Load(path);

        Assert.Equal(lines, script.Events.Count);
        Assert.Equal(InputVerb.Up, script.Events[^1].Verb);
        // What stays is the events and one string per distinct name, not a copy of each line's.
        Assert.Single(script.Events.Select(e => e.Name).Distinct(ReferenceEqualityComparer.Instance));
    }

    [Fact]
    public void TelemetryThatFailsMidRun_IsSaidOnce_StopsTheRun_AndExitsNonZero()
    {
        var e = HeadlessWorld.WithScene(_ => { });
        // At 60 frames a second, 600 seconds make 36,000 rows, far more than 100,000 bytes can
        // hold, so the disk is sure to fill during the run.
        var host = new HeadlessHost(e, ProgramOptions.Parse(["--seconds", "600"]));
        var reports = new List<string>();
        using var writer = new TelemetryWriter(new FullDisk(100_000), "run.csv", reports.Add);

        Assert.Equal(1, host.Run(null, writer));

        Assert.True(writer.Failed);
        // The clock shows that the host left its loop early instead of running on without
        // telemetry.
        Assert.True(e.Clock.UnscaledTime < 599, "the run went on after the telemetry failed");
        var report = Assert.Single(reports);
        Assert.Contains("\"run.csv\"", report);
        Assert.Contains("No space left on device", report);
    }

    [Fact]
    public void RecordingThatFailsMidRun_IsSaidOnce_AndRecordingStops()
    {
        var reports = new List<string>();
        var input = new InputState();
        using (var recorder = new InputRecorder(new FullDisk(4096), "rec.txt", reports.Add))
        {
            for (var i = 0; i < 20_000 && !recorder.Failed; i++)
            {
                // W changes state on every pass, so each capture has something new to record and
                // the 4096 bytes soon run out.
                input.SetKey(Key.W, i % 2 == 0);
                recorder.Capture(input, i / 60.0);
                recorder.Control(i / 60.0, "click", "Go Button");
            }

            Assert.True(recorder.Failed);
            // A call after the failure must neither throw nor report again. The single report is
            // checked after the using block, so disposing of the recorder is covered as well.
            recorder.Control(1, "click", "Go Button");
        }

        var report = Assert.Single(reports);
        Assert.Contains("\"rec.txt\"", report);
    }

    /// <summary>A disk that fills up after so many bytes.</summary>
    private sealed class FullDisk(int capacity) : Stream
    {
        private long written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => written;

        public override long Position { get => written; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A write that does not fit is refused whole and leaves the count as it was; one that
            // ends exactly at the capacity passes. With 4000 of 4096 bytes used, 96 more fit and
            // 97 throw.
            if (written + buffer.Length > capacity)
            {
                throw new IOException("No space left on device");
            }

            written += buffer.Length;
        }

        /// <summary>
        /// Nothing is held back here, so the disk-full error can come only from Write.
        /// </summary>
        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
