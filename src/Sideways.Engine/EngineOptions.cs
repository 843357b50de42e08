using Sideways.Engine.App;
using Sideways.Engine.Storage;

namespace Sideways.Engine;

public sealed class EngineOptions
{
    public ulong Seed { get; init; } = 1;

    public bool Headless { get; init; } = true;

    public PreferenceStore? Prefs { get; init; }

    public AppServices? App { get; init; }

    public Action<string>? Log { get; init; }

    /// <summary>Where saved replays go; null for the player's data folder.</summary>
    public string? ReplayFolder { get; init; }
}
