using Sideways.Engine.Input;
using Sideways.Engine.Scene;

namespace Sideways.Game.Garage;

/// <summary>Shows one of the car's seven roof parts; I steps them.</summary>
public sealed class RoofSelectedSystem : Component
{
    public List<GameObject?> Roofs = new();
    public string Database = string.Empty;
    internal int RoofNumber;
    public bool Reset;

    /// <summary>The shop category whose locks the stepping key honours.</summary>
    private const int ShopCategory = 5;

    /// <summary>Shows the variant and stores it (free or bought options).</summary>
    public void SelectedRoof(int value)
    {
        RoofNumber = value;
        Palette.Store(Engine.Prefs, Database, value);
    }

    /// <summary>Shows a locked variant without storing it: it is gone when the selector next starts.</summary>
    public void SelectedRoofLocked(int value) => RoofNumber = value;

    protected override void OnFirstActivated() => RoofNumber = Palette.Read(Engine.Prefs, Database);

    protected override void OnFrame() =>
        RoofNumber = Variants.Frame(this, Roofs, Database, RoofNumber, Reset, Key.I, ShopCategory);
}
