/*
 * Checks AppServices through the delegates its constructor takes: a report sink, a process
 * launcher, an environment lookup and a network probe. The tests pass lambdas that record calls or
 * return fixed answers, so no browser opens and the results of those parts do not hang on the
 * machine. Each test builds its own AppServices, so overrides, cached answers and version counters
 * are not shared between tests. The order of calls inside a test matters where one instance is
 * read before and after a change, as with reachability and resolution.
 */
using System.Diagnostics;
using System.Globalization;
using Sideways.Engine.App;

namespace Sideways.Engine.Tests.App;

public class AppServicesTests
{
    /// <summary>
    /// The second value is the address after normalisation: scheme and host go to lower case, a
    /// bare host gains a slash, and ö becomes its UTF-8 bytes %C3%B6. The case of the path, the
    /// query and the fragment stay as typed.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.kestrim.drift", "https://play.google.com/store/apps/details?id=com.kestrim.drift")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.COM/Path?q=1#top", "https://example.com/Path?q=1#top")]
    [InlineData("https://example.com/ö", "https://example.com/%C3%B6")]
    public void OpenUrl_WebAddress_IsHandedToTheOpenerAsOneArgumentWithoutAShell(string address, string handedOn)
    {
        var started = new List<ProcessStartInfo>();
        var reports = new List<string>();
        // Returning true tells OpenUrl that the opener started, while the list keeps what would
        // have been run.
        var app = new AppServices(reports.Add, launcher: p => { started.Add(p); return true; });

        Assert.True(app.OpenUrl(address));

        var start = Assert.Single(started);
        // With no shell and one ArgumentList entry, characters such as & or ? in an address stay
        // data. Arguments must stay empty because it is the string form that gets split into
        // words.
        Assert.False(start.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        Assert.Equal([handedOn], start.ArgumentList);
        Assert.Empty(start.Arguments);
        Assert.Empty(reports);
    }

    public static TheoryData<string, string> RefusedAddresses => new()
    {
        { "javascript:alert(1)", "only http and https" },
        { "file:///etc/passwd", "not a complete web address" },
        { "/usr/bin/xcalc", "not a complete web address" },
        { "calc", "not a complete web address" },
        { "--help", "not a complete web address" },
        { "http://x\n", "control characters" },
        { "http://example.com/a b", "blanks" },
        { "https://example.com/\u202Eexe.txt", "control characters" },
        { "\thttp://example.com", "blanks" },
        { "ftp://example.com/file", "only http and https" },
        { "mailto:someone@example.com", "only http and https" },
        { "data:text/html,<script>alert(1)</script>", "only http and https" },
        { "https://", "not a complete web address" },
        { "", "empty" },
        { "https://example.com/" + new string('a', 2100), "longer than 2048" },
    };

    [Theory]
    [MemberData(nameof(RefusedAddresses))]
    public void OpenUrl_AnythingButAPlainWebAddress_IsRefusedAndReported(string address, string reason)
    {
        var started = new List<ProcessStartInfo>();
        var reports = new List<string>();
        var app = new AppServices(reports.Add, launcher: p => { started.Add(p); return true; });

        Assert.False(app.OpenUrl(address));

        Assert.Empty(started);
        // One report per refusal, on one line and under 200 characters, even for the row whose
        // address has 2120 characters. The report therefore cannot repeat a long address in full.
        var message = Assert.Single(reports);
        Assert.Contains(reason, message);
        Assert.DoesNotContain('\n', message);
        Assert.True(message.Length < 200, message);
    }

    [Fact]
    public void OpenUrl_LongestAllowedAddress_IsStillOpened()
    {
        var started = 0;
        var app = new AppServices(launcher: _ => { started++; return true; });
        var address = "https://example.com/" + new string('a', AppServices.MaxUrlLength - 20);
        Assert.Equal(AppServices.MaxUrlLength, address.Length);
        Assert.True(app.OpenUrl(address));
        Assert.False(app.OpenUrl(address + "a"));
        Assert.Equal(1, started);
    }

    [Fact]
    public void OpenUrl_OpenerThatCannotStart_ReturnsFalseAndReports()
    {
        var reports = new List<string>();
        // The address is valid here, so the false result and the report can only come from the
        // launcher's answer.
        var app = new AppServices(reports.Add, launcher: _ => false);
        Assert.False(app.OpenUrl("https://example.com"));
        Assert.Contains("Could not start", Assert.Single(reports));
    }

    /// <summary>
    /// LC_ALL is asked first, then LC_MESSAGES, then LANG, and the first one with text decides:
    /// LC_ALL=C beats a Turkish LANG, while empty strings count as unset. Only the language part is
    /// compared, without regard to case, so "TR_tr" and "tr_TR@euro" match but "trk" does not.
    /// </summary>
    [Theory]
    [InlineData(null, null, "tr_TR.UTF-8", true)]
    [InlineData(null, null, "tr", true)]
    [InlineData(null, null, "TR_tr", true)]
    [InlineData(null, null, "tr_TR@euro", true)]
    [InlineData(null, null, "en_US.UTF-8", false)]
    [InlineData(null, null, "trk", false)]
    [InlineData(null, null, "C.UTF-8", false)]
    [InlineData("C", null, "tr_TR.UTF-8", false)]
    [InlineData("tr_TR.UTF-8", null, "en_GB.UTF-8", true)]
    [InlineData(null, "tr_TR.UTF-8", "en_GB.UTF-8", true)]
    [InlineData("", "", "tr_TR.UTF-8", true)]
    [InlineData(null, null, null, false)]
    public void SystemLanguage_FollowsTheLocaleVariablesInPosixOrder(string? lcAll, string? lcMessages, string? lang, bool turkish)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        var app = new AppServices(environment: name => env.GetValueOrDefault(name));
        Assert.Equal(turkish, app.SystemLanguageIsTurkish);
        // The static method gets the same lookup plus the invariant culture, so for the row with
        // nothing set its answer does not depend on the culture of the machine.
        Assert.Equal(turkish, AppServices.IsTurkishLocale(name => env.GetValueOrDefault(name), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void InternetReachable_OverrideWins_AndTheRealCheckIsNotRepeatedEveryFrame()
    {
        var probes = 0;
        var app = new AppServices(networkProbe: () => { probes++; return true; });

        // A game loop may read the property every frame, so a hundred reads must cost one probe.
        for (var frame = 0; frame < 100; frame++)
        {
            Assert.True(app.InternetReachable);
        }

        Assert.Equal(1, probes);

        app.InternetOverride = false;
        Assert.False(app.InternetReachable);
        app.InternetOverride = true;
        // A second instance is needed because the probe of the first already answers true; only
        // with a false probe does a true result prove that the override won.
        Assert.True(new AppServices(networkProbe: () => false) { InternetOverride = true }.InternetReachable);
        // Clearing the override brings back the remembered answer, and the count below shows that
        // no new probe was made.
        app.InternetOverride = null;
        Assert.True(app.InternetReachable);
        Assert.Equal(1, probes);
    }

    /// <summary>
    /// Valid levels run from 0 to 5; values outside are moved to the nearer end, so 6 gives 5 and
    /// -3 gives 0, with no exception.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    [InlineData(6, 5)]
    [InlineData(int.MaxValue, 5)]
    public void QualityLevel_IsClampedToTheSixLevels(int requested, int expected)
    {
        var app = new AppServices { QualityLevel = requested };
        Assert.Equal(expected, app.QualityLevel);
    }

    [Fact]
    public void SetResolution_RepeatedEveryFrame_CountsOnlyRealChanges()
    {
        var app = new AppServices();
        var start = app.ResolutionVersion;
        // The first call changes the resolution and the nine repeats match it, so the version
        // rises by one in total.
        for (var frame = 0; frame < 10; frame++)
        {
            app.SetResolution(1024, 600, true);
        }

        Assert.Equal(start + 1, app.ResolutionVersion);
        Assert.Equal((1024, 600, true), (app.ScreenWidth, app.ScreenHeight, app.Fullscreen));

        // A zero or negative side makes the whole call a no-op: neither the other side nor the
        // version may change.
        app.SetResolution(0, 600, true);
        app.SetResolution(640, -1, true);
        Assert.Equal(start + 1, app.ResolutionVersion);

        // Switching the fullscreen flag alone, at the same size, counts as a change.
        app.SetResolution(1024, 600, false);
        Assert.Equal(start + 2, app.ResolutionVersion);
        Assert.False(app.Fullscreen);
    }

    [Fact]
    public void LocalDate_IsTodayUnlessOverridden()
    {
        var app = new AppServices();
        var utcToday = DateOnly.FromDateTime(DateTime.UtcNow);
        // The local date can be a day off the UTC date: at 23:00 UTC a zone three hours ahead is
        // already in tomorrow. The range allows for this in both directions.
        Assert.InRange(app.LocalDate, utcToday.AddDays(-1), utcToday.AddDays(1));

        app.LocalDateOverride = new DateOnly(2026, 1, 31);
        Assert.Equal(31, app.LocalDate.Day);
    }
}
