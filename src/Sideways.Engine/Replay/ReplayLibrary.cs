using Sideways.Engine.Storage;

namespace Sideways.Engine.Replay;

/// <summary>
/// The player's replay folder: $XDG_DATA_HOME/sideways/replays, else ~/.local/share/sideways/replays (the
/// platform's application-data folder off Linux). Saved replays are named by when they were saved; a level's best
/// drift keeps one file of its own.
/// </summary>
public sealed class ReplayLibrary
{
    public const string Extension = ".swreplay";

    public ReplayLibrary(string? folder = null) => Folder = Path.GetFullPath(folder ?? DefaultFolder);

    public string Folder { get; }

    public static string DefaultFolder =>
        FolderFor(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The replay folder for an environment and home folder (Linux and the BSDs; elsewhere the application-data folder).</summary>
    public static string FolderFor(Func<string, string?> env, string home) =>
        Path.Combine(UserFolders.Root(env, home, "XDG_DATA_HOME", Path.Combine(".local", "share")), "sideways", "replays");

    /// <summary>Saves under a name of its own, "Sideways 2026-12-25 13-40-12.swreplay" (" 2", " 3" … when taken); returns the path.</summary>
    public string SaveNew(ReplayData data, DateTime when)
    {
        var stem = FormattableString.Invariant($"Sideways {when:yyyy-MM-dd HH-mm-ss}");
        var path = Path.Combine(Folder, stem + Extension);
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(Folder, FormattableString.Invariant($"{stem} {n}{Extension}"));
        }

        RemoveStaleTemporaries();
        ReplayFile.Save(data, path);
        return path;
    }

    /// <summary>
    /// Removes the temporary files of saves cut short (the game killed mid-write), those of programs no longer
    /// running: another game writing into the same folder now keeps its own.
    /// </summary>
    public void RemoveStaleTemporaries()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists(Folder))
        {
            return;
        }

        try
        {
            foreach (var file in Directory.EnumerateFiles(Folder, "*" + Extension + ".tmp-*"))
            {
                if (AtomicFile.WriterOf(file) is { } pid && pid != Environment.ProcessId && !Directory.Exists($"/proc/{pid}"))
                {
                    AtomicFile.TryDelete(file); // one that cannot go does not keep the others
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next save.
        }
    }

    /// <summary>Where a level's best drift is kept.</summary>
    public string BestDriftPath(string level) => Path.Combine(Folder, $"Best Drift {level}{Extension}");
}
