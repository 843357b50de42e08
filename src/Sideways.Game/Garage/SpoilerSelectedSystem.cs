using Sideways.Engine.Input;
using Sideways.Engine.Scene;

namespace Sideways.Game.Garage;

/// <summary>Shows one of the car's seven spoilers; O steps them.</summary>
public sealed class SpoilerSelectedSystem : Component
{
    public List<GameObject?> Spoilers = new();
    public string Database = string.Empty;
    internal int SpoilerNumber;
    public bool Reset;

    /// <summary>The shop category whose locks the stepping key honours.</summary>
    private const int ShopCategory = 2;

    /// <summary>Shows the variant and stores it (free or bought options).</summary>
    public void SelectedSpoiler(int value)
    {
        SpoilerNumber = value;
        Palette.Store(Engine.Prefs, Database, value);
    }

    /// <summary>Shows a locked variant without storing it: it is gone when the selector next starts.</summary>
    public void SelectedSpoilerLocked(int value) => SpoilerNumber = value;

    protected override void OnFirstActivated() => SpoilerNumber = Palette.Read(Engine.Prefs, Database);

    protected override void OnFrame() =>
        SpoilerNumber = Variants.Frame(this, Spoilers, Database, SpoilerNumber, Reset, Key.O, ShopCategory);
}
