using System.Runtime.CompilerServices;
using Sideways.Engine;

namespace Sideways.Game.Flow;

/// <summary>
/// A "static" the game's rules name (the single loading screen, the surviving advert manager), held
/// per engine so that engines running side by side in tests never see each other's.
/// </summary>
public sealed class EngineStatic<T>
    where T : class
{
    private readonly ConditionalWeakTable<GameEngine, Box> values = new();

    public T? Get(GameEngine engine) => values.TryGetValue(engine, out var box) ? box.Value : null;

    public void Set(GameEngine engine, T? value) => values.GetOrCreateValue(engine).Value = value;

    private sealed class Box
    {
        public T? Value;
    }
}
