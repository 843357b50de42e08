namespace Sideways.Game.Flow;

/// <summary>The frame-rate choices: in step with the screen, a cap of 60, 120 or 144, or no cap.</summary>
public static class FrameRates
{
    public const int VSync = 0;
    public const int Unlimited = 4;

    public static readonly string[] English = ["In step with the screen", "60", "120", "144", "Unlimited"];
    public static readonly string[] Turkish = ["Ekranla eş zamanlı", "60", "120", "144", "Sınırsız"];

    private static readonly int[] Caps = [0, 60, 120, 144, 0];

    /// <summary>Frames per second a choice caps at (0: none of its own), and whether it waits for the screen.</summary>
    public static (int Cap, bool VSync) For(int choice) =>
        choice is >= 0 and <= Unlimited ? (Caps[choice], choice == VSync) : (60, false);
}
