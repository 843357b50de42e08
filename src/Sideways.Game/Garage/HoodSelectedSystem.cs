using Sideways.Engine.Input;
using Sideways.Engine.Scene;

namespace Sideways.Game.Garage;

/// <summary>Shows one of the car's seven hoods; U steps them.</summary>
public sealed class HoodSelectedSystem : Component
{
    public List<GameObject?> Hoods = new();
    public string Database = string.Empty;
    internal int HoodNumber;
    public bool Reset;

    /// <summary>The shop category whose locks the stepping key honours.</summary>
    private const int ShopCategory = 4;

    /// <summary>Shows the variant and stores it (free or bought options).</summary>
    public void SelectedHood(int value)
    {
        HoodNumber = value;
        Palette.Store(Engine.Prefs, Database, value);
    }

    /// <summary>Shows a locked variant without storing it: it is gone when the selector next starts.</summary>
    public void SelectedHoodLocked(int value) => HoodNumber = value;

    protected override void OnFirstActivated() => HoodNumber = Palette.Read(Engine.Prefs, Database);

    protected override void OnFrame() =>
        HoodNumber = Variants.Frame(this, Hoods, Database, HoodNumber, Reset, Key.U, ShopCategory);
}
