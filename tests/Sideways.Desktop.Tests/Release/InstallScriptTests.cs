/*
 * Runs the install script under sh against a throwaway home and compares the home before and
 * after. The constructor builds an unpacked release folder and a home that already holds other
 * files; Run starts the script with its environment pointed there. Snapshot lists the home's paths
 * and file contents, so equality of two snapshots is the proof that nothing was left behind, lost
 * or altered. A test that adds files of its own to the home must do so before taking its first
 * snapshot.
 */
using System.Runtime.Versioning;
using Sideways.Desktop.Tests.Smoke;

namespace Sideways.Desktop.Tests.Release;

/// <summary>
/// The Linux archive's install script, run on an unpacked folder (stand-in files, the real script and desktop
/// entry) into a temporary home: what it installs, and that taking it back out leaves the home as it was.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class InstallScriptTests : IDisposable
{
    private static readonly string[] Icons = ["48", "128", "256"];
    private readonly string root = Directory.CreateTempSubdirectory("sideways-install-").FullName;
    private readonly string unpacked;
    private readonly string home;

    /// <summary>
    /// xUnit builds a new instance for each case, so every case starts from its own fresh folders.
    /// Setting a Unix file mode throws on Windows, which is why the tests here carry attributes
    /// that skip them off Linux.
    /// </summary>
    public InstallScriptTests()
    {
        unpacked = Path.Combine(root, "sideways-unpacked");
        // A space and a dollar in the home: the desktop entry's Exec must quote and escape the path.
        home = Path.Combine(root, "home of $player");
        Directory.CreateDirectory(unpacked);
        Directory.CreateDirectory(home);
        var tools = Path.Combine(ProgramRunner.RepositoryRoot, "tools", "linux");
        File.Copy(Path.Combine(tools, "install.sh"), Path.Combine(unpacked, "install.sh"));
        File.Copy(Path.Combine(tools, "sideways.desktop"), Path.Combine(unpacked, "sideways.desktop"));
        File.WriteAllText(Path.Combine(unpacked, "Sideways"), "#!/bin/sh\necho sideways\n");
        // The bits are rwxr-xr-x (octal 755); the install test expects the same mode on the
        // installed copy.
        File.SetUnixFileMode(Path.Combine(unpacked, "Sideways"), (UnixFileMode)0b111_101_101);
        foreach (var name in new[] { "libraylib.so", "README.md", "LICENSE", "PLAYING.md" })
        {
            File.WriteAllText(Path.Combine(unpacked, name), name);
        }

        Directory.CreateDirectory(Path.Combine(unpacked, "icons"));
        foreach (var size in Icons)
        {
            // Each icon's text is its own size, so a file copied into the wrong size folder shows
            // up when read back.
            File.WriteAllText(Path.Combine(unpacked, "icons", $"sideways-{size}.png"), size);
        }

        // What the player already has: other programs' entries and icons, and the game's saves.
        Write(".local/share/applications/other.desktop", "[Desktop Entry]\n");
        Write(".local/share/icons/hicolor/48x48/apps/other.png", "other");
        Write(".config/sideways/prefs.txt", "saved game");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [LinuxTheory]
    [InlineData(null)]
    [InlineData("games/sideways")]
    public void InstallingTwiceThenUninstalling_LeavesTheHomeAsItWas(string? prefix)
    {
        // Taken before the first install, so the final comparison also covers the saves and the
        // other programs' files.
        var before = Snapshot();
        // The second case installs below a "games" folder that does not exist yet. As snapshots
        // include folders, the uninstall has to remove that parent too, not just the program's own
        // folder.
        var program = prefix is null ? Path.Combine(home, ".local/share/sideways") : Path.Combine(home, prefix);
        var env = prefix is null ? null : new Dictionary<string, string> { ["PREFIX"] = program };

        // The second pass installs over the first and must also exit with 0; one uninstall
        // afterwards has to undo both.
        for (var i = 0; i < 2; i++)
        {
            var (code, output) = Run(Path.Combine(unpacked, "install.sh"), env);
            Assert.True(code == 0, output);
        }

        Assert.True(File.Exists(Path.Combine(program, "Sideways")));
        // The mask keeps the nine permission bits and drops setuid, setgid and sticky.
        Assert.Equal((UnixFileMode)0b111_101_101, File.GetUnixFileMode(Path.Combine(program, "Sideways")) & (UnixFileMode)0b111_111_111);
        foreach (var size in Icons)
        {
            Assert.Equal(size, File.ReadAllText(Path.Combine(home, $".local/share/icons/hicolor/{size}x{size}/apps/sideways.png")));
        }

        var entry = File.ReadAllLines(Path.Combine(home, ".local/share/applications/sideways.desktop"));
        // A desktop entry is unescaped twice, first as a string value and then as a quoted Exec
        // argument. So "$player" must stand in the file as two backslashes and then "$player": the
        // first pass leaves one backslash, the second leaves the plain dollar. The C# literal
        // doubles each backslash again.
        var escaped = Path.Combine(program, "Sideways").Replace("$", "\\\\$", StringComparison.Ordinal);
        Assert.Equal($"Exec=\"{escaped}\"", Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal)));
        Assert.Contains("Icon=sideways", entry);

        // Leaves the entries that are new or whose content changed, since a snapshot line holds
        // both path and content.
        var installed = Snapshot().Except(before).ToList();
        Assert.Contains(installed, p => p.Contains("/applications/sideways.desktop = ", StringComparison.Ordinal));
        Assert.Contains(installed, p => p.Contains("/sideways/.installed = ", StringComparison.Ordinal));

        // The uninstall is the installed copy's, as the player's guide says.
        var (uninstallCode, uninstallOutput) = Run(Path.Combine(program, "install.sh"), env, "--uninstall");
        Assert.True(uninstallCode == 0, uninstallOutput);
        // Both lists are sorted ordinally, so the order in which the file system returns entries
        // cannot make them differ.
        Assert.Equal(before, Snapshot());
    }

    [LinuxFact]
    public void AFileInTheWay_IsLeftAlone_AndNothingIsInstalled()
    {
        // Occupies the exact path the desktop entry would be installed to, with content that is
        // not the game's.
        Write(".local/share/applications/sideways.desktop", "someone else's");
        var before = Snapshot();

        var (code, output) = Run(Path.Combine(unpacked, "install.sh"), null);

        Assert.NotEqual(0, code);
        Assert.Contains("sideways.desktop", output, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
        Assert.Equal("someone else's", File.ReadAllText(Path.Combine(home, ".local/share/applications/sideways.desktop")));
    }

    [LinuxFact]
    public void AnInstallThatFailsHalfway_TakesBackWhatItMade()
    {
        // The missing icon makes the script fail. It is removed from the unpacked folder, which
        // lies outside the home, so the snapshot is unaffected.
        File.Delete(Path.Combine(unpacked, "icons", "sideways-128.png"));
        var before = Snapshot();

        var (code, _) = Run(Path.Combine(unpacked, "install.sh"), null);

        Assert.NotEqual(0, code);
        Assert.Equal(before, Snapshot());
    }

    [LinuxFact]
    public void UninstallingWhatIsNotInstalled_ChangesNothing()
    {
        var before = Snapshot();

        // Uses the unpacked copy of the script, as there is no installed one; the exit code must
        // still be 0.
        var (code, output) = Run(Path.Combine(unpacked, "install.sh"), null, "--uninstall");

        Assert.True(code == 0, output);
        Assert.Contains("not installed", output, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(home, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Every file and folder under the home, with each file's content.</summary>
    private List<string> Snapshot() =>
        Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories)
            .Select(p => Directory.Exists(p) ? p + "/" : p + " = " + File.ReadAllText(p))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// The env entries are applied last, so a case's PREFIX replaces the null set here. Handing the
    /// script to sh means its copy needs no execute permission.
    /// </summary>
    private (int Code, string Output) Run(string script, IDictionary<string, string>? env, params string[] args)
    {
        var all = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["PREFIX"] = null };
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            all[k] = v;
        }

        return ProgramRunner.RunCommand("sh", args.Prepend(script), all, 30_000);
    }
}

/// <summary>A fact about the Linux release; skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test with a non-null Skip as skipped and does not run its body.
    /// </summary>
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "the Linux release is built and installed on Linux";
        }
    }
}

/// <summary>A table of cases about the Linux release; skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "the Linux release is built and installed on Linux";
        }
    }
}
