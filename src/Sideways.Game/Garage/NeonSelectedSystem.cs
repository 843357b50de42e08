using Sideways.Engine.Input;
using Sideways.Engine.Scene;

namespace Sideways.Game.Garage;

/// <summary>Colours the neon under-glow (option 0 is off); L steps the colour.</summary>
public sealed class NeonSelectedSystem : Component
{
    public List<GameObject?> Neons = new();
    public string Database = string.Empty;
    internal int ColorNumber;
    public bool Reset;

    /// <summary>The shop category whose locks the stepping key honours.</summary>
    private const int ShopCategory = 3;

    /// <summary>Shows the option and stores it (free or bought options).</summary>
    public void SelectedColor(int value)
    {
        ColorNumber = value;
        Palette.Store(Engine.Prefs, Database, value);
    }

    /// <summary>Shows a locked option without storing it: it is gone when the selector next starts.</summary>
    public void SelectedNeonLocked(int value) => ColorNumber = value;

    protected override void OnFirstActivated()
    {
        ColorNumber = Palette.Read(Engine.Prefs, Database);
        Palette.OwnMaterials(Neons);
    }

    protected override void OnFrame() =>
        ColorNumber = Palette.Frame(this, Neons, Database, ColorNumber, Reset, Key.L, ShopCategory, Palette.Neon, glow: true);
}
