namespace Sideways.Game.Flow;

/// <summary>
/// The resolution choices as windows that fit the player's monitor: a half, two thirds, three quarters and
/// nine tenths of it, always 16:9. Without a monitor to measure (no window) they are the fixed sizes of old.
/// </summary>
public static class WindowSizes
{
    /// <summary>Share of the monitor of options 0 to 3.</summary>
    public static readonly float[] Fractions = [0.5f, 2f / 3f, 0.75f, 0.9f];

    /// <summary>The window for a resolution option, or (0, 0) for an option outside 0 to 3.</summary>
    public static (int Width, int Height) For(int option, int monitorWidth, int monitorHeight)
    {
        if (option < 0 || option >= Fractions.Length)
        {
            return (0, 0);
        }

        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return Settings.Resolutions[option];
        }

        var f = Fractions[option];
        var fit = MathF.Min(monitorWidth * f, monitorHeight * f * 16f / 9f);
        // A multiple of 16 keeps the height a whole number at exactly 16:9.
        var width = Math.Max(16, (int)(fit + 0.01f) / 16 * 16);
        return (width, width * 9 / 16);
    }

    /// <summary>The dropdown's texts for a monitor: "1280 x 720".</summary>
    public static string[] Labels(int monitorWidth, int monitorHeight)
    {
        var labels = new string[Fractions.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            var (w, h) = For(i, monitorWidth, monitorHeight);
            labels[i] = w.ToString(System.Globalization.CultureInfo.InvariantCulture) + " x " + h.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return labels;
    }
}
