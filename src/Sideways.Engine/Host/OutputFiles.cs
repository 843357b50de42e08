using Sideways.Engine.Storage;
using Sideways.Engine.Text;

namespace Sideways.Engine.Host;

/// <summary>
/// Files the options ask the program to write (telemetry, recorded input, screenshots), checked before
/// the game starts, so a typo is one clear message rather than a crash minutes into a run. A missing
/// folder is a mistake like any other: it is not made.
/// </summary>
public static class OutputFiles
{
    /// <summary>Why <paramref name="path"/> cannot be written, in plain words, or null when it can.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return "no file name was given";
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is not a valid file name";
        }

        if (Path.EndsInDirectorySeparator(path) || string.IsNullOrEmpty(Path.GetFileName(full)))
        {
            return "it names a folder, not a file";
        }

        var kind = FileKinds.Of(full);
        if (kind is not (PathKind.Missing or PathKind.Regular))
        {
            return $"it is {FileKinds.Describe(kind)}, not a regular file";
        }

        var folder = Path.GetDirectoryName(full)!;
        var folderKind = FileKinds.Of(folder);
        if (folderKind == PathKind.Missing)
        {
            return $"the folder {folder} does not exist";
        }

        if (folderKind != PathKind.Directory)
        {
            return $"{folder} is {FileKinds.Describe(folderKind)}, not a folder";
        }

        // Permissions, read-only disks and quotas are only known by trying: make the file (or open the
        // one there without cutting it) and remove what was made.
        try
        {
            if (kind == PathKind.Regular)
            {
                using var existing = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            }
            else
            {
                using (new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                }

                File.Delete(full);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be written ({e.Message.TrimEnd('.')})";
        }

        return null;
    }

    /// <summary>Checks every output the options name; the first problem as a message naming the option and the path.</summary>
    public static string? Check(IEnumerable<(string Option, string Path)> outputs)
    {
        foreach (var (option, path) in outputs)
        {
            if (Problem(path) is { } why)
            {
                return $"cannot write the file {Quoting.Quote(path)} given with {option}: {why}";
            }
        }

        return null;
    }
}
