using Sideways.Engine.Input;
using Sideways.Engine.Scene;

namespace Sideways.Game.Garage;

/// <summary>Paints the car body from the seven-colour palette; C steps the colour.</summary>
public sealed class ColorSelectedSystem : Component
{
    public List<GameObject?> Body = new();
    public string Database = string.Empty;
    internal int ColorNumber;
    public bool Reset;

    /// <summary>The shop category whose locks the stepping key honours.</summary>
    private const int ShopCategory = 0;

    /// <summary>Shows the option and stores it (free or bought options).</summary>
    public void SelectedColor(int value)
    {
        ColorNumber = value;
        Palette.Store(Engine.Prefs, Database, value);
    }

    /// <summary>Shows a locked option without storing it: it is gone when the selector next starts.</summary>
    public void SelectedColorLocked(int value) => ColorNumber = value;

    protected override void OnFirstActivated()
    {
        ColorNumber = Palette.Read(Engine.Prefs, Database);
        Palette.OwnMaterials(Body);
    }

    protected override void OnFrame() =>
        ColorNumber = Palette.Frame(this, Body, Database, ColorNumber, Reset, Key.C, ShopCategory, Palette.Paint);
}
