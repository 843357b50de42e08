using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Flow;

namespace Sideways.Game.InGame;

/// <summary>Small builders for the level's in-game panels: rectangles, labels, buttons, a dropdown.</summary>
internal static class PanelUi
{
    public static readonly Color Panel = new(0.08f, 0.09f, 0.12f, 0.55f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.1f, 1f);

    /// <summary>A rectangle anchored at <paramref name="anchor"/> of the parent (0,0 top-left), pivot on the same corner.</summary>
    public static GameObject Rect(GameEngine engine, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = engine.CreateObject(name, parent);
        var rect = go.AddComponent<UiRect>();
        rect.SetAnchors(anchor, anchor, anchor);
        rect.Position = position;
        rect.Size = size;
        return go;
    }

    public static UiText Label(GameEngine engine, Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Rect(engine, parent, name, anchor, position, size);
        go.GetComponent<UiRect>()!.BlocksPointer = false;
        var label = go.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        return label;
    }

    /// <summary>A button with its background and a caption child that fills it.</summary>
    public static UiButton Button(GameEngine engine, Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 22)
    {
        var go = Rect(engine, parent, name, anchor, position, size);
        var button = go.AddComponent<UiButton>();
        var image = go.AddComponent<UiImage>();
        image.Color = button.Normal;
        image.Shape = ImageShape.RoundedRectangle;
        var text = engine.CreateObject(name + " Text", go.Transform);
        var rect = text.AddComponent<UiRect>();
        rect.Stretch();
        rect.BlocksPointer = false;
        var label = text.AddComponent<UiText>();
        label.Text = caption;
        label.FontSize = fontSize;
        return button;
    }

    public static UiDropdown Dropdown(GameEngine engine, Transform parent, string name, IReadOnlyList<string> options, int value, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Rect(engine, parent, name, anchor, position, size);
        var image = go.AddComponent<UiImage>();
        image.Color = new Color(0.15f, 0.17f, 0.22f, 0.85f);
        var dropdown = go.AddComponent<UiDropdown>();
        dropdown.Options.AddRange(options);
        dropdown.Value = value;
        return dropdown;
    }

    /// <summary>An empty place for another subsystem's control: a named rectangle to fill with a child.</summary>
    public static GameObject Slot(GameEngine engine, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Rect(engine, parent, name, anchor, position, size);
        go.GetComponent<UiRect>()!.BlocksPointer = false;
        return go;
    }

    /// <summary>The player's language: the stored choice, or the system's when none was stored yet.</summary>
    public static bool Turkish(GameEngine engine) =>
        engine.Prefs.HasKey(PrefKeys.Language) ? engine.Prefs.GetInt(PrefKeys.Language) == 0 : engine.App.SystemLanguageIsTurkish;
}
