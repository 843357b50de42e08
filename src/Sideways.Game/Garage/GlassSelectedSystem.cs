using Sideways.Engine.Input;
using Sideways.Engine.Scene;

namespace Sideways.Game.Garage;

/// <summary>Tints the car's windows from the seven-colour palette; Y steps the tint.</summary>
public sealed class GlassSelectedSystem : Component
{
    public List<GameObject?> Glass = new();
    public string Database = string.Empty;
    internal int ColorNumber;
    public bool Reset;

    /// <summary>The shop category whose locks the stepping key honours.</summary>
    private const int ShopCategory = 6;

    /// <summary>Shows the option and stores it (free or bought options).</summary>
    public void SelectedColor(int value)
    {
        ColorNumber = value;
        Palette.Store(Engine.Prefs, Database, value);
    }

    /// <summary>Shows a locked option without storing it: it is gone when the selector next starts.</summary>
    public void SelectedGlassLocked(int value) => ColorNumber = value;

    protected override void OnFirstActivated()
    {
        ColorNumber = Palette.Read(Engine.Prefs, Database);
        Palette.OwnMaterials(Glass);
    }

    protected override void OnFrame() =>
        ColorNumber = Palette.Frame(this, Glass, Database, ColorNumber, Reset, Key.Y, ShopCategory, Palette.Glass);
}
