/*
 * Checks that PreferenceStore keeps int and float settings by key and saves them to a text file
 * that either loads whole or is set aside. Persistence is proved by flushing one store and
 * building a second on the same path, because the constructor is what loads the file. Time is
 * passed into MaybeFlush as plain seconds, so the write spacing is tested without sleeping.
 * Problems come back through a callback, collected in a list whose length shows that each is
 * reported once. The damage tests start from bytes written by a real store, or from hand-made text
 * given a matching hash.
 */
using System.Text;
using Sideways.Engine.Storage;

namespace Sideways.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    /// <summary>
    /// Keys picked to strain the line-based file: real newlines, text that resembles an escape, an
    /// entry-like "i 5 ...", blanks at both ends, the empty key, and a lone surrogate that plain
    /// UTF-8 cannot encode.
    /// </summary>
    public static TheoryData<string> Keys => new()
    {
        "Money",
        "Game Camera Distance",
        "UpDown Car 1",
        "Işık Rengi Şoför Ğ ü ö ç İ ı",
        "  leading and trailing blanks  ",
        "",
        "back\\slash \\u0041 not an escape",
        "line\nbreak\rand\ttab",
        "emoji 🚗 and a lone \ud800 surrogate",
        "i 5 looks like a line",
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Key_RoundTripsThroughTheFile(string key)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.txt");
        var first = new PreferenceStore(path);
        first.SetInt(key, 42);
        // The float needs a key of its own: a key holds one value, so using the same one would
        // replace the int just set.
        first.SetFloat(key + " f", 0.1f);
        Assert.True(first.Flush());

        var reports = new List<string>();
        var second = new PreferenceStore(path, reports.Add);
        // Loading must succeed silently; a report here would mean the key's text made the file
        // look damaged.
        Assert.Empty(reports);
        Assert.Equal(42, second.GetInt(key));
        Assert.Equal(0.1f, second.GetFloat(key + " f"));
    }

    [Fact]
    public void Values_SurviveARestart_WithTheirTypesAndExactBits()
    {
        using var dir = new TempFolder();
        var path = dir.File("sub/folder/prefs.txt"); // folders are made on the first write
        var store = new PreferenceStore(path);
        int[] ints = [0, 1, -1, 25, int.MaxValue, int.MinValue];
        // Values that a short or rounded text form would lose: negative zero, the smallest
        // subnormal and both extremes. 16777217 is 2^24 + 1, which a float cannot hold, so the
        // literal is already 16777216 before it is stored.
        float[] floats = [0f, -0f, 1f, 0.75f, -273.15f, float.Epsilon, float.MaxValue, float.MinValue, 1e-7f, 16777217f];
        for (var i = 0; i < ints.Length; i++)
        {
            store.SetInt($"int {i}", ints[i]);
        }

        for (var i = 0; i < floats.Length; i++)
        {
            store.SetFloat($"float {i}", floats[i]);
        }

        Assert.True(store.Flush());
        var again = new PreferenceStore(path);
        for (var i = 0; i < ints.Length; i++)
        {
            Assert.Equal(ints[i], again.GetInt($"int {i}"));
            Assert.Equal(0f, again.GetFloat($"int {i}")); // an int key is not a float
        }

        for (var i = 0; i < floats.Length; i++)
        {
            // Bits are compared because -0f equals 0f as a number, so a lost sign would pass a
            // plain float comparison.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat($"float {i}")));
            Assert.Equal(0, again.GetInt($"float {i}"));
        }
    }

    [Fact]
    public void FreshInstall_EveryKeyReadsZero_AndNothingIsWrittenUntilAChange()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.txt");
        var reports = new List<string>();
        var store = new PreferenceStore(path, reports.Add);

        Assert.Equal(0, store.GetInt("Money"));
        Assert.Equal(0f, store.GetFloat("Game Sounds"));
        Assert.False(store.HasKey("Money"));
        store.MaybeFlush(10);
        // Flush answers true when there is nothing to save: the result means that no change is
        // left unsaved, not that a file was written.
        Assert.True(store.Flush());
        Assert.False(File.Exists(path));
        Assert.Equal(0, store.WriteCount);
        Assert.Empty(reports);
    }

    [Fact]
    public void LastWriteWins_AcrossTypes()
    {
        var store = new PreferenceStore();
        // A key has one slot shared by both types. Setting the float 2.5 drops the int 3, so
        // GetInt gives the default 0 and not a converted 2 or 3.
        store.SetInt("Key", 3);
        store.SetFloat("Key", 2.5f);
        Assert.Equal(0, store.GetInt("Key"));
        Assert.Equal(2.5f, store.GetFloat("Key"));
        store.SetInt("Key", 4);
        Assert.Equal(4, store.GetInt("Key"));
        Assert.Equal(0f, store.GetFloat("Key"));
    }

    [Fact]
    public void MaybeFlush_WritesOnlyChanges_AtMostEveryQuarterSecond()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.txt");
        var store = new PreferenceStore(path);

        store.SetInt("Money", 25);
        // The first change is written at once, as no earlier write holds it back.
        store.MaybeFlush(1.00);
        Assert.Equal(1, store.WriteCount);
        Assert.False(store.IsDirty);

        // Components write the same values every frame: that is not a change.
        for (var frame = 1; frame <= 60; frame++)
        {
            store.SetInt("Money", 25);
            store.MaybeFlush(1.00 + frame / 60.0);
        }

        Assert.Equal(1, store.WriteCount);

        // A burst of changes lands in one write, a quarter second after the last.
        var t = 2.0;
        store.SetInt("Money", 30);
        // The previous write was at 1.00, more than a quarter second ago, so this change goes
        // straight to disk and starts a new interval at 2.0.
        store.MaybeFlush(t);
        Assert.Equal(2, store.WriteCount);
        store.SetInt("Money", 31);
        store.MaybeFlush(t + 0.1);
        store.SetFloat("Game Music", 0.5f);
        store.MaybeFlush(t + 0.2);
        // At 2.1 and 2.2 the interval begun at 2.0 is still open, so both changes stay in memory
        // and the file still says 30.
        Assert.Equal(2, store.WriteCount);
        Assert.True(store.IsDirty);
        Assert.Equal(30, new PreferenceStore(path).GetInt("Money"));

        // The interval runs from the last write, not the last change: 2.0 + 0.25 is due although
        // the float changed only 0.05 s earlier. These sums are exact in binary, so the boundary
        // itself is tested.
        store.MaybeFlush(t + 0.25);
        Assert.Equal(3, store.WriteCount);
        var onDisk = new PreferenceStore(path);
        Assert.Equal(31, onDisk.GetInt("Money"));
        Assert.Equal(0.5f, onDisk.GetFloat("Game Music"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void SetFloat_RefusesNonFinite_KeepsTheOldValue_ReportsOncePerKey(float bad)
    {
        var reports = new List<string>();
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.File("prefs.txt"), reports.Add);
        store.SetFloat("Game Music", 0.5f);
        // Saves first, so that IsDirty below can only become true through the refused values.
        Assert.True(store.Flush());

        for (var frame = 0; frame < 10; frame++)
        {
            store.SetFloat("Game Music", bad);
            store.SetFloat("Never Set", bad);
        }

        Assert.Equal(0.5f, store.GetFloat("Game Music"));
        Assert.False(store.HasKey("Never Set"));
        Assert.False(store.IsDirty);
        // Twenty refused calls over two keys give two reports, in the order the keys first failed.
        Assert.Equal(2, reports.Count);
        Assert.Contains("\"Game Music\"", reports[0]);
        Assert.Contains("\"Never Set\"", reports[1]);
    }

    [Fact]
    public void ReadsAndRepeatedWrites_DoNotAllocate()
    {
        var store = new PreferenceStore();
        store.SetInt("Money", 1);
        store.SetFloat("Game Sounds", 1f);
        // Both keys exist by now, so adding entries stays outside the measurement. The counter
        // covers this thread only, which keeps tests running in parallel from disturbing it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sum = 0f;
        for (var i = 0; i < 1000; i++)
        {
            store.SetInt("Money", i);
            store.SetFloat("Game Sounds", i);
            sum += store.GetInt("Money") + store.GetFloat("Game Sounds") + store.GetInt("Absent");
            store.MaybeFlush(i); // in memory only: nothing to write
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round adds i twice, so the total is 2 * (0 + ... + 999) = 999000. That is below
        // 2^24, so the float sum is exact.
        Assert.Equal(999f * 1000f, sum);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = GoodFile();
        var badChecksum = (byte[])good.Clone();
        // Only the value changes while the old trailer hash stays, so the hash is what exposes the
        // edit.
        badChecksum[Array.IndexOf(badChecksum, (byte)'2')] = (byte)'3'; // 25 money becomes 35
        var badUtf8 = Encoding.ASCII.GetBytes("sideways-prefs 1\ni 1 \u0001\nend 1 00000000\n");
        // The trailer "end 1 00000000\n" takes 15 bytes and the newline before it is the 16th from
        // the end, so the 17th is the one-byte key. 0xFF cannot occur in UTF-8.
        badUtf8[^17] = 0xFF; // inside the key
        // Cases wrapped in WithValidChecksum pass the hash test, so each one exercises a later
        // check of its own. Cutting only the last byte shows that even a file complete but for its
        // final newline is refused.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "garbage", [0x00, 0x13, 0xFF, 0x7A, 0x80, 0x0A, 0x41] },
            { "another program's text", Encoding.UTF8.GetBytes("[Settings]\nMoney=25\n") },
            { "cut off inside an entry", good[..^30] },
            { "cut off before the last newline", good[..^1] },
            { "one byte changed", badChecksum },
            { "bytes that are not UTF-8", WithValidChecksum(badUtf8) },
            { "a line that is not an entry", WithValidChecksum(Encoding.UTF8.GetBytes("sideways-prefs 1\nMoney 25\nend 1 00000000\n")) },
            { "a non-finite float", WithValidChecksum(Encoding.UTF8.GetBytes("sideways-prefs 1\nf NaN Game Music\nend 1 00000000\n")) },
            { "a repeated key", WithValidChecksum(Encoding.UTF8.GetBytes("sideways-prefs 1\ni 1 Money\ni 2 Money\nend 2 00000000\n")) },
            { "a wrong count", WithValidChecksum(Encoding.UTF8.GetBytes("sideways-prefs 1\ni 1 Money\nend 2 00000000\n")) },
            { "a damaged escape", WithValidChecksum(Encoding.UTF8.GetBytes("sideways-prefs 1\ni 1 Mo\\qney\nend 1 00000000\n")) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_IsKeptAside_ReportedOnce_AndTheGameStartsFromDefaults(string what, byte[] content)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.txt");
        File.WriteAllBytes(path, content);
        var reports = new List<string>();

        var store = new PreferenceStore(path, reports.Add);

        // The case name serves as the failure message, since the byte array alone would not tell
        // which kind of damage was being tried.
        Assert.True(reports.Count == 1, what);
        Assert.Contains(path, reports[0]);
        Assert.Contains("prefs.txt.bad-1", reports[0]);
        Assert.Equal(0, store.GetInt("Money"));
        Assert.False(File.Exists(path));
        // The set-aside copy must match byte for byte, so that nothing the player had is lost or
        // rewritten.
        Assert.Equal(content, File.ReadAllBytes(path + ".bad-1"));

        // The game goes on saving into a fresh file.
        store.SetInt("Money", 7);
        Assert.True(store.Flush());
        // This store shares the report list, so the final count of one also proves that the new
        // file loads without complaint.
        Assert.Equal(7, new PreferenceStore(path, reports.Add).GetInt("Money"));
        Assert.Single(reports);
    }

    [Fact]
    public void FileCutOffAtAnyLength_IsNeverHalfRead()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.txt");
        var good = GoodFile();
        // Stops one byte short of the full length, because the whole file is valid and would load.
        // Each constructor moves the damaged file away, which frees the path for the next round.
        for (var length = 0; length < good.Length; length++)
        {
            File.WriteAllBytes(path, good[..length]);
            var reports = new List<string>();
            var store = new PreferenceStore(path, reports.Add);
            Assert.True(reports.Count == 1, $"cut at {length}");
            Assert.False(store.HasKey("Money"), $"cut at {length}");
            Assert.False(store.HasKey("Game Music"), $"cut at {length}");
        }

        // Each damaged file was kept, under its own name.
        Assert.True(File.Exists(path + ".bad-" + good.Length));
        // Lengths 0 to N - 1 make N damaged files, numbered from 1, so the last is N: a 50-byte
        // file would end at .bad-50.
        Assert.False(File.Exists(path + ".bad-" + (good.Length + 1)));
    }

    [Fact]
    public void WriteThatFails_IsReportedOnce_KeepsTheValues_AndIsRetriedLater()
    {
        using var dir = new TempFolder();
        // An ordinary file stands where the store needs a folder, so creating the path fails.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var reports = new List<string>();
        var store = new PreferenceStore(Path.Combine(blocker, "prefs.txt"), reports.Add);

        store.SetInt("Money", 25);
        Assert.False(store.Flush());
        store.MaybeFlush(0);
        store.MaybeFlush(1); // backs off after a failure
        store.SetInt("Money", 26);
        Assert.False(store.Flush());

        // Two failed flushes give one report, while the values stay in memory and dirty for a
        // later attempt.
        Assert.Single(reports);
        Assert.True(store.IsDirty);
        Assert.Equal(26, store.GetInt("Money"));

        // The obstacle goes away: the next attempt saves.
        File.Delete(blocker);
        // Time 5.0 is late enough for the retry to be due, and with the obstacle gone the folder
        // can be created.
        store.MaybeFlush(5.0);
        Assert.False(store.IsDirty);
        Assert.Equal(26, new PreferenceStore(Path.Combine(blocker, "prefs.txt")).GetInt("Money"));
    }

    [Fact]
    public void DefaultPath_FollowsXdgConfigHome()
    {
        // The variable belongs to the whole process, so it is put back in the finally block even
        // when an assertion throws. A null here means it was unset, and setting null removes it
        // again.
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/sideways/prefs.txt", PreferenceStore.DefaultPath);
            // A relative value is ignored and the path falls back to .config. DefaultPath has to
            // read the variable on each access for both assertions to hold.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/ignored");
            Assert.EndsWith("/.config/sideways/prefs.txt", PreferenceStore.DefaultPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }

    /// <summary>
    /// Builds the bytes through a real store, so the damage cases follow the format as it is
    /// written now. They are read before the using declaration disposes the folder.
    /// </summary>
    private static byte[] GoodFile()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.txt");
        var store = new PreferenceStore(path);
        store.SetInt("Money", 25);
        store.SetFloat("Game Music", 0.75f);
        store.SetInt("Işıklar", 1);
        Assert.True(store.Flush());
        return File.ReadAllBytes(path);
    }

    // A hand-made file with a correct trailer hash, so the parser's later checks are what reject it.
    private static byte[] WithValidChecksum(byte[] file)
    {
        // Finds where the trailer line starts. The search begins at the second-last byte to step
        // over the final newline, so the file must end with one.
        var endStart = Array.LastIndexOf(file, (byte)'\n', file.Length - 2) + 1;
        // 32-bit FNV-1a over all bytes before the trailer: XOR first, then multiply, with overflow
        // wrapping. It must match the hash the store computes, or every case using it would fail
        // for the wrong reason.
        var hash = 2166136261u;
        for (var i = 0; i < endStart; i++)
        {
            hash = (hash ^ file[i]) * 16777619u;
        }

        var trailer = Encoding.ASCII.GetString(file, endStart, file.Length - endStart);
        // Drops the last nine characters, eight hex digits and the newline, so "end 1 00000000\n"
        // keeps "end 1 ". The x8 format pads with zeros to hold that width.
        var fixedTrailer = trailer[..^9] + hash.ToString("x8") + "\n";
        return [.. file[..endStart], .. Encoding.ASCII.GetBytes(fixedTrailer)];
    }
}
