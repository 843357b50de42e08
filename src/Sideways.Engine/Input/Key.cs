namespace Sideways.Engine.Input;

/// <summary>Keys by the names scripts use ("W", "Space", "Escape", "F1" …).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Enter, Tab, Backspace,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    /// <summary>Gamepad buttons arrive as keys so the game reads one model.</summary>
    PadA, PadB, PadX, PadY, PadLeftShoulder, PadRightShoulder, PadStart, PadBack,
    Count,
}
