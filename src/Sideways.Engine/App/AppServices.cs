using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using Sideways.Engine.Text;

namespace Sideways.Engine.App;

/// <summary>
/// What the game asks of the device: frame rate, quality, screen size, language, network, date,
/// opening an address, quitting. The desktop reads the requests; tests set the overrides.
/// </summary>
public sealed class AppServices
{
    /// <summary>Highest quality level; levels run 0 to this.</summary>
    public const int MaxQualityLevel = 5;

    /// <summary>Longest address <see cref="OpenUrl"/> hands on.</summary>
    public const int MaxUrlLength = 2048;

    // Listing the network interfaces reads the system's tables and allocates some 70 KB, and the adverts
    // ask every frame. Where the system reports network changes the answer is kept until one comes;
    // elsewhere it is kept for a while.
    private const long ReachabilityCacheMilliseconds = 2000;
    private static readonly bool NetworkChangesReported = WatchNetworkChanges();
    private static int networkChanges;

    private readonly Action<string>? report;
    private readonly Func<ProcessStartInfo, bool> launcher;
    private readonly Func<bool> networkProbe;
    private readonly Func<string, string?> environment;
    private bool cachedReachable;
    private long reachabilityCheckedAt = long.MinValue;
    private int changesAtCheck;
    private int qualityLevel;

    /// <param name="report">Receives plain-words messages about refused or failed requests.</param>
    /// <param name="launcher">Starts a process; tests pass one that records instead of launching.</param>
    /// <param name="environment">Reads an environment variable; tests pass their own.</param>
    /// <param name="networkProbe">Answers whether a network interface is up; defaults to the system's.</param>
    public AppServices(
        Action<string>? report = null,
        Func<ProcessStartInfo, bool>? launcher = null,
        Func<string, string?>? environment = null,
        Func<bool>? networkProbe = null)
    {
        this.report = report;
        this.launcher = launcher ?? StartProcess;
        this.networkProbe = networkProbe ?? AnyNetworkInterfaceUp;
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        SystemLanguageIsTurkish = IsTurkishLocale(this.environment, CultureInfo.CurrentUICulture);
    }

    /// <summary>Frames per second the desktop aims for; 0 or less means its own default.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Whether frames wait for the screen's refresh; with a cap as well, the lower of the two holds.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Size of the monitor the window is on, set by the desktop; 0 without a window.</summary>
    public int MonitorWidth { get; set; }

    /// <summary>Height of the monitor the window is on; 0 without a window.</summary>
    public int MonitorHeight { get; set; }

    /// <summary>
    /// Quality level 0 to 5; values outside are clamped. While <see cref="QualityOverride"/> is set it reads that
    /// level, whatever was set. What each level holds is the desktop's choice.
    /// </summary>
    public int QualityLevel
    {
        get => QualityOverride is { } forced ? Math.Clamp(forced, 0, MaxQualityLevel) : qualityLevel;
        set => qualityLevel = Math.Clamp(value, 0, MaxQualityLevel);
    }

    /// <summary>
    /// A quality level forced for this run (--quality): <see cref="QualityLevel"/> reads it while the settings
    /// keep storing the player's own choice, so the game's side of a level (fog, prop distance) matches what is drawn.
    /// </summary>
    public int? QualityOverride { get; set; }

    /// <summary>Requested screen width in pixels.</summary>
    public int ScreenWidth { get; private set; } = 1280;

    /// <summary>Requested screen height in pixels.</summary>
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Whether the requested screen is full screen.</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>Goes up by one whenever the requested resolution really changes, so the desktop can skip repeats.</summary>
    public int ResolutionVersion { get; private set; }

    /// <summary>Whether the device's language is Turkish; read from the environment at start, settable for tests.</summary>
    public bool SystemLanguageIsTurkish { get; set; }

    /// <summary>When set, the answer of <see cref="InternetReachable"/> (<c>--offline</c> sets false; tests set either).</summary>
    public bool? InternetOverride { get; set; }

    /// <summary>True when any network interface other than loopback is up, or as overridden.</summary>
    public bool InternetReachable
    {
        get
        {
            if (InternetOverride is { } forced)
            {
                return forced;
            }

            var now = Environment.TickCount64;
            var changes = Volatile.Read(ref networkChanges);
            var stale = NetworkChangesReported
                ? changes != changesAtCheck
                : now - reachabilityCheckedAt >= ReachabilityCacheMilliseconds;
            if (reachabilityCheckedAt == long.MinValue || stale)
            {
                reachabilityCheckedAt = now;
                changesAtCheck = changes;
                cachedReachable = networkProbe();
            }

            return cachedReachable;
        }
    }

    /// <summary>When set, the date <see cref="LocalDate"/> gives (tests, recorded runs).</summary>
    public DateOnly? LocalDateOverride { get; set; }

    /// <summary>Today's date on the device's clock, in its time zone.</summary>
    public DateOnly LocalDate
    {
        get
        {
            if (LocalDateOverride is { } date)
            {
                return date;
            }

#pragma warning disable RS0030 // the one place the game may read the wall clock: the daily advert limit needs the calendar day
            return DateOnly.FromDateTime(DateTime.Now);
#pragma warning restore RS0030
        }
    }

    /// <summary>The device's clock, for names of files the player saves (a replay); never for game rules.</summary>
    public DateTime LocalTime
    {
        get
        {
#pragma warning disable RS0030 // names the player's files by when they were saved
            return DateTime.Now;
#pragma warning restore RS0030
        }
    }

    /// <summary>Set by <see cref="Quit"/>; the host ends the program at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Requests a screen size; cheap when it is the current one (the settings screen asks every frame).</summary>
    public void SetResolution(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        if (width == ScreenWidth && height == ScreenHeight && fullscreen == Fullscreen)
        {
            return;
        }

        ScreenWidth = width;
        ScreenHeight = height;
        Fullscreen = fullscreen;
        ResolutionVersion++;
    }

    /// <summary>
    /// Opens a web address in the browser. Only absolute http and https addresses without blanks or
    /// control characters are handed on, as one argument to the system's opener and never to a shell:
    /// a bare program name or a file address given to a shell-execute call would run a program.
    /// </summary>
    public bool OpenUrl(string address)
    {
        var refusal = CheckUrl(address, out var uri);
        if (refusal is not null)
        {
            report?.Invoke($"Not opening the address {Printable(address)}: {refusal}.");
            return false;
        }

        var start = new ProcessStartInfo(OpenerProgram())
        {
            UseShellExecute = false,
        };
        start.ArgumentList.Add(uri!.AbsoluteUri);
        if (launcher(start))
        {
            return true;
        }

        report?.Invoke($"Could not start {start.FileName} to open {Printable(address)}.");
        return false;
    }

    /// <summary>Why an address may not be opened, or null when it may.</summary>
    internal static string? CheckUrl(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(address))
        {
            return "it is empty";
        }

        if (address.Length > MaxUrlLength)
        {
            return $"it is longer than {MaxUrlLength} characters";
        }

        foreach (var c in address)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
            {
                return "it contains blanks or control characters";
            }
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed) || parsed.IsFile || parsed.IsUnc)
        {
            return "it is not a complete web address";
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return "only http and https addresses are opened";
        }

        if (string.IsNullOrEmpty(parsed.Host))
        {
            return "it names no site";
        }

        uri = parsed;
        return null;
    }

    /// <summary>The language rule: LC_ALL, then LC_MESSAGES, then LANG; the first one set decides, else the culture.</summary>
    internal static bool IsTurkishLocale(Func<string, string?> environment, CultureInfo culture)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(name);
            if (string.IsNullOrEmpty(value))
            {
                continue;
            }

            // "tr", "tr_TR", "tr_TR.UTF-8", "tr_TR@euro", "tr-TR"; "C" and "POSIX" are not Turkish.
            return value.StartsWith("tr", StringComparison.OrdinalIgnoreCase)
                && (value.Length == 2 || value[2] is '_' or '-' or '.' or '@');
        }

        return culture.TwoLetterISOLanguageName == "tr";
    }

    private static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private bool StartProcess(ProcessStartInfo start)
    {
        // By its full path from PATH: given a bare name, .NET would look in the current folder first.
        var program = HelperPrograms.Find(start.FileName, environment("PATH"));
        if (program is null)
        {
            report?.Invoke($"There is no {start.FileName} in the folders of PATH.");
            return false;
        }

        start.FileName = program;
        try
        {
            // Not waited for here: the opener hands the address to the browser and exits on its own.
            var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }

            _ = EndOverrunningOpener(process);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            report?.Invoke($"Could not start {start.FileName}: {ex.Message}");
            return false;
        }
    }

    /// <summary>How long an opener may run before it is ended.</summary>
    public static readonly TimeSpan OpenerTimeout = TimeSpan.FromSeconds(60);

    // An opener that never returns is ended, but only it: the browser it started belongs to the player.
    private static async Task EndOverrunningOpener(Process process)
    {
        using (process)
        {
            using var overrun = new CancellationTokenSource(OpenerTimeout);
            try
            {
                await process.WaitForExitAsync(overrun.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                HelperPrograms.Kill(process, entireTree: false);
            }
        }
    }

    /// <summary>Counts the system's network change reports (once per process); false where it has none.</summary>
    private static bool WatchNetworkChanges()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += static (_, _) => Interlocked.Increment(ref networkChanges);
            NetworkChange.NetworkAvailabilityChanged += static (_, _) => Interlocked.Increment(ref networkChanges);
            return true;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException or System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    private static bool AnyNetworkInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType != NetworkInterfaceType.Loopback && nic.OperationalStatus == OperationalStatus.Up)
                {
                    return true;
                }
            }
        }
        catch (NetworkInformationException)
        {
            // No way to tell: the game treats the device as offline and shows no adverts.
        }

        return false;
    }

    // Addresses end up in messages on a terminal; keep them short and free of control characters.
    private static string Printable(string? address) => address is null ? "(none)" : Quoting.Quote(address);
}
