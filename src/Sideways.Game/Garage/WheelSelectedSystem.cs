using Sideways.Engine.Input;
using Sideways.Engine.Scene;

namespace Sideways.Game.Garage;

/// <summary>Shows one of the car's seven wheel sets; P steps them.</summary>
public sealed class WheelSelectedSystem : Component
{
    public List<GameObject?> Wheels = new();
    public string Database = string.Empty;
    internal int WheelNumber;
    public bool Reset;

    /// <summary>The shop category whose locks the stepping key honours.</summary>
    private const int ShopCategory = 1;

    /// <summary>Shows the variant and stores it (free or bought options).</summary>
    public void SelectedWheel(int value)
    {
        WheelNumber = value;
        Palette.Store(Engine.Prefs, Database, value);
    }

    /// <summary>Shows a locked variant without storing it: it is gone when the selector next starts.</summary>
    public void SelectedWheelLocked(int value) => WheelNumber = value;

    protected override void OnFirstActivated() => WheelNumber = Palette.Read(Engine.Prefs, Database);

    protected override void OnFrame() =>
        WheelNumber = Variants.Frame(this, Wheels, Database, WheelNumber, Reset, Key.P, ShopCategory);
}
