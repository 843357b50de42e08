using Raylib_cs;
using Sideways.Engine.Text;

namespace Sideways.Desktop.Hud;

/// <summary>Screenshots of the frame being drawn: the ones the options ask for at given times, and F12's.</summary>
internal sealed class Screenshots
{
    private readonly List<(double Time, string File)> due;
    private readonly Action<string> say;
    private int next;

    public Screenshots(IEnumerable<(double Time, string File)> wanted, Action<string> say)
    {
        due = wanted.OrderBy(w => w.Time).ToList();
        this.say = say;
    }

    public int Remaining => due.Count - next;

    /// <summary>Screenshots the options asked for that could not be written.</summary>
    public int Failed { get; private set; }

    /// <summary>Saves every screenshot due by <paramref name="now"/> (unscaled seconds) from the current frame.</summary>
    public void TakeDue(double now)
    {
        while (next < due.Count && due[next].Time <= now + 1e-9)
        {
            if (!Save(due[next++].File, makeFolder: false))
            {
                Failed++;
            }
        }
    }

    /// <summary>
    /// Reads the frame back and writes a PNG; false (and said) when it could not. Only F12's pictures
    /// folder is made when missing: a folder named in the options was checked at start.
    /// </summary>
    public bool Save(string file, bool makeFolder)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (makeFolder && !string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            say($"cannot save the screenshot {Quoting.Quote(file)}: {e.Message}");
            return false;
        }

        // What is still in raylib's batch is not in the frame yet.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            say($"cannot save the screenshot {Quoting.Quote(file)}");
        }

        return ok;
    }

    /// <summary>
    /// The user's pictures folder: XDG_PICTURES_DIR, else the one named in ~/.config/user-dirs.dirs, else ~/Pictures.
    /// </summary>
    public static string PicturesFolder(Func<string, string?> env, string home, string? userDirs)
    {
        var fromEnv = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Expand(fromEnv.Trim(), home);
        }

        if (userDirs is not null)
        {
            foreach (var raw in userDirs.Split('\n'))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                {
                    continue;
                }

                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (value.Length > 0)
                {
                    return Expand(value, home);
                }
            }
        }

        return Path.Combine(home, "Pictures");
    }

    private static string Expand(string path, string home)
    {
        if (path.StartsWith("$HOME", StringComparison.Ordinal))
        {
            return home + path["$HOME".Length..];
        }

        return path.StartsWith('~') ? home + path[1..] : path;
    }
}
