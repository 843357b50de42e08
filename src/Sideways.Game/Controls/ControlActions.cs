namespace Sideways.Game.Controls;

/// <summary>
/// Every action a desktop player has, with what does it on the keyboard and on a gamepad: the controls card
/// and the README show these.
/// </summary>
public static class ControlActions
{
    public readonly record struct Action(string English, string Turkish, string Keyboard, string Gamepad);

    public static readonly Action[] All =
    [
        new("Throttle", "Gaz", "W / ↑", "RT"),
        new("Brake, reverse", "Fren, geri", "S / ↓", "LT"),
        new("Steer", "Direksiyon", "A D / ← →", "Left stick"),
        new("Handbrake", "El freni", "Space", "A"),
        new("Nitro (hold)", "Nitro (basılı tut)", "N", "RB"),
        new("Look back", "Geri bak", "B", "B"),
        new("Camera", "Kamera", "K", "Y"),
        new("Pause", "Duraklat", "Esc", "Start"),
        new("Full screen", "Tam ekran", "F11", "—"),
        new("Screenshot", "Ekran görüntüsü", "F12", "—"),
        new("Telemetry graph", "Telemetri grafiği", "F3", "—"),
    ];
}
