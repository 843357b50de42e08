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
}
