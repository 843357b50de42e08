using Raylib_cs;
using Sideways.Engine.Storage;

namespace Sideways.Desktop;

/// <summary>
/// raylib writes a picture of its own on F12 ("screenshotNNN.png", and a GIF on Ctrl+F12) into the folder the window
/// was opened from, overwriting any file of that name there, beside the game's own in the pictures folder. The window
/// is opened from a cache folder of the game's, so raylib's copies land there and the player's folder is left alone.
/// </summary>
internal static class WindowOpening
{
    public static void Open(int width, int height, string title)
    {
        string? back = null;
        try
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var cache = Path.Combine(UserFolders.Root(Environment.GetEnvironmentVariable, home, "XDG_CACHE_HOME", ".cache"), "sideways", "raylib");
            Directory.CreateDirectory(cache);
            back = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Opened from where the game was started, as before.
        }

        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            if (back is not null)
            {
                Directory.SetCurrentDirectory(back);
            }
        }
    }
}
