/*
 * Checks that a replay survives the trip to bytes and back, and that a file which can't be played
 * is refused with a message naming the reason. Sample builds a small recording, ReplayFile.ToBytes
 * writes it, and the refusal test damages those bytes or writes a header that Parse must reject.
 * Changed leaves the old checksum in place, while Rehashed renews it, which decides which of
 * Parse's checks a damaged file can reach.
 */
using System.Security.Cryptography;
using Sideways.Engine.App;
using Sideways.Engine.Replay;

namespace Sideways.Engine.Tests.Replay;

public class ReplayFileTests
{
    /// <summary>
    /// Three frames share one nine-byte event. The ends 0, 9, 9 are running offsets into the event
    /// bytes, so the first and last frames have no events and the middle one owns bytes 0 to 8.
    /// </summary>
    private static ReplayData Sample(string? build = null, bool turkish = true, int? traffic = 0, int? police = 7) => new(
        new ReplayHeader
        {
            Build = build ?? ReplayBuild.Id,
            Seed = 42,
            Scene = "City",
            Touch = true,
            Turkish = turkish,
            TrafficCars = traffic,
            PoliceCars = police,
            LocalDate = new DateOnly(2026, 12, 25),
            Prefs = "sideways-prefs 1\n"u8.ToArray(),
        },
        ["Pause Button"],
        [1.0 / 60, 0.0173, 1.0 / 3],
        [0, 9, 9],
        [(byte)ReplayEvent.Click, 0, 0, 0, 0, 0, 0, 0, 0]);

    [Theory]
    [InlineData(true, 0, 7)]
    [InlineData(false, null, null)] // no overrides: the settings decided
    [InlineData(false, 100, 0)]
    public void SavedReplay_ReadsBackAsItWasWritten(bool turkish, int? traffic, int? police)
    {
        var want = Sample(turkish: turkish, traffic: traffic, police: police);
        var back = ReplayFile.Parse(ReplayFile.ToBytes(want), "sample");
        // Record equality would compare the Prefs arrays by reference, so both sides are blanked
        // here and the bytes are compared by content on the next line.
        Assert.Equal(want.Header with { Prefs = [] }, back.Header with { Prefs = [] });
        Assert.Equal(want.Header.Prefs, back.Header.Prefs);
        Assert.Equal(want.Names, back.Names);
        Assert.Equal(want.FrameSeconds, back.FrameSeconds);
        Assert.Equal(want.FrameEventsEnd, back.FrameEventsEnd);
        Assert.Equal(want.Events, back.Events);
    }

    public enum Fault
    {
        Empty,
        Foreign,
        Truncated,
        OneByteChanged,
        NewerFormat,
        OlderFormat,
        OtherBuild,
        SameVersionOtherBuild,
        NegativeCarCount,
        CountPastTheEnd,
    }

    [Theory]
    [InlineData(Fault.Empty, "is not a replay of this game")]
    [InlineData(Fault.Foreign, "is not a replay of this game")]
    [InlineData(Fault.Truncated, "damaged or cut short")]
    [InlineData(Fault.OneByteChanged, "damaged or cut short")]
    [InlineData(Fault.NewerFormat, "saved by a newer version of the game")]
    [InlineData(Fault.OlderFormat, "older replay format (2)")]
    [InlineData(Fault.OtherBuild, "plays only in the build that made it")]
    [InlineData(Fault.SameVersionOtherBuild, "plays only in the build that made it")]
    [InlineData(Fault.NegativeCarCount, "a car count of -5")]
    [InlineData(Fault.CountPastTheEnd, "is damaged")]
    public void UnplayableFile_IsRefusedInPlainWords(Fault fault, string said)
    {
        var good = ReplayFile.ToBytes(Sample());
        // The format cases change byte 8 and leave the checksum stale, so Parse must judge the
        // format before the checksum to give the expected message. The last arm steps back 32 + 9
        // + 4 + 12 + 24 + 4 = 85 bytes from the end to reach the frame count. It is also the
        // discard arm, so a new Fault needs an arm of its own.
        var bytes = fault switch
        {
            Fault.Empty => [],
            Fault.Foreign => "sideways-prefs 1\nend 0 811c9dc5\n"u8.ToArray(),
            Fault.Truncated => good[..(good.Length - 40)],
            Fault.OneByteChanged => Changed(good, 30),
            Fault.NewerFormat => Changed(good, 8, ReplayFile.FormatVersion + 1),
            // Made before the language and the overrides were kept: played, it could start another game.
            Fault.OlderFormat => Changed(good, 8, 2),
            Fault.OtherBuild => ReplayFile.ToBytes(Sample(build: "0.0.1-other")),
            // A commit that changed the simulation and kept the version.
            Fault.SameVersionOtherBuild => ReplayFile.ToBytes(Sample(build: BuildInfo.Version + "+0123456789abcdef")),
            Fault.NegativeCarCount => ReplayFile.ToBytes(Sample(traffic: -5)),
            // A frame count far past the file, with a checksum that matches: the reader must not trust it.
            _ => Rehashed(Changed(good, good.Length - 32 - 9 - 4 - (3 * 4) - (3 * 8) - 4, 0x7f)),
        };

        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(bytes, "the file"));
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
    }

    private static byte[] Changed(byte[] bytes, int at, int? to = null)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a nonzero mask gives a different value whatever the byte was, so the default
        // change can't leave the file intact.
        copy[at] = (byte)(to ?? (copy[at] ^ 0x5a));
        return copy;
    }

    private static byte[] Rehashed(byte[] bytes)
    {
        // The last 32 bytes hold the SHA-256 of everything before them. This overwrites the array
        // passed in, so hand it a copy such as Changed returns.
        SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).CopyTo(bytes, bytes.Length - 32);
        return bytes;
    }
}
