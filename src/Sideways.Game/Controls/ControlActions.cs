namespace Sideways.Game.Controls;

/// <summary>
/// Every action a desktop player has, with what does it on the keyboard and on a gamepad: the controls card
/// and the README show these.
/// </summary>
public static class ControlActions
{
    /// <param name="Bound">The rebindable action the row shows (see the engine's bindings), −1 for a fixed key.</param>
    public readonly record struct Action(string English, string Turkish, string Keyboard, string Gamepad, int Bound = -1);

    public static readonly Action[] All =
    [
        new("Throttle", "Gaz", "W / ↑", "RT", Bound: 0),
        new("Brake, reverse", "Fren, geri", "S / ↓", "LT", Bound: 1),
        new("Steer", "Direksiyon", "A D / ← →", "Left stick", Bound: 2),
        new("Handbrake", "El freni", "Space", "A", Bound: 4),
        new("Nitro (hold)", "Nitro (basılı tut)", "N", "RB", Bound: 5),
        new("Look back", "Geri bak", "B", "B", Bound: 6),
        new("Camera", "Kamera", "K", "Y", Bound: 7),
        new("Pause", "Duraklat", "Esc", "Start", Bound: 8),
        new("Full screen", "Tam ekran", "F11", "—"),
        new("Screenshot", "Ekran görüntüsü", "F12", "—"),
        new("Telemetry graph", "Telemetri grafiği", "F3", "—"),
    ];
}
