namespace Sideways.Engine.Storage;

/// <summary>Where the player's own files go, by the XDG rules on Linux and the BSDs, the application-data folder elsewhere.</summary>
public static class UserFolders
{
    /// <summary>
    /// The folder an XDG variable names (a relative value is invalid and ignored, as the XDG rules say), else
    /// <paramref name="linuxDefault"/> under <paramref name="home"/> on Linux and the BSDs, else the application-data folder.
    /// </summary>
    public static string Root(Func<string, string?> env, string home, string xdgVariable, string linuxDefault)
    {
        var xdg = env(xdgVariable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }

        return OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? Path.Combine(home, linuxDefault)
            : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
    }
}
