using Sideways.Engine.Tests.Storage;

namespace Sideways.Engine.Tests.App;

/// <summary>A folder of small shell scripts standing in for system programs, and a PATH that names only it.</summary>
internal sealed class FakePrograms : IDisposable
{
    private readonly TempFolder folder = new();

    public string Folder => folder.Path;

    /// <summary>An environment whose PATH is this folder and nothing else.</summary>
    public Func<string, string?> Environment => name => name == "PATH" ? Folder : null;

    /// <summary>Writes an executable script named <paramref name="name"/>; returns its path.</summary>
    public string Add(string name, string body, bool executable = true)
    {
        var path = folder.File(name);
        if (OperatingSystem.IsWindows())
        {
            File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
            return path;
        }

        // Written by a program of its own: a file this process had open for writing can be inherited, still open, by
        // a program another test thread is starting (between its fork and its exec), and running the script then
        // fails with "text file busy".
        var source = path + ".txt";
        File.WriteAllText(source, "#!/bin/sh\n" + body + "\n");
        using (var copy = System.Diagnostics.Process.Start("/bin/cp", [source, path]))
        {
            copy.WaitForExit();
        }

        File.SetUnixFileMode(path, executable ? (UnixFileMode)0x1ED : (UnixFileMode)0x1A4); // 0755 / 0644

        return path;
    }

    public void Dispose() => folder.Dispose();
}
