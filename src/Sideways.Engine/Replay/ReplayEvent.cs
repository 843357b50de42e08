namespace Sideways.Engine.Replay;

/// <summary>What fed the game in a frame, in the order it came: each is replayed through the same call.</summary>
internal enum ReplayEvent : byte
{
    Key = 1,
    Analog,
    MouseDelta,
    Scroll,
    Acceleration,
    ScreenSize,
    PointerDown,
    PointerMove,
    PointerUp,
    Press,
    Release,
    Click,
    Set,
    Internet,
    CloseInterstitial,
    CloseRewarded,
}
