using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Content.Flow;

namespace Sideways.Game.InGame;

/// <summary>Small builders for the level's in-game panels: rectangles, labels, buttons, a dropdown.</summary>
internal static class PanelUi
{
    public static readonly Color Panel = new(0.08f, 0.09f, 0.12f, 0.55f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.1f, 1f);

    // The panels are built with the flow's builders; these keep the panel's own default sizes.
    public static GameObject Rect(GameEngine engine, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        FlowUi.Rect(engine, parent, name, anchor, position, size);

    public static UiText Label(GameEngine engine, Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size) =>
        FlowUi.Label(engine, parent, name, text, fontSize, anchor, position, size);

    /// <summary>A button with its background and a caption child that fills it.</summary>
    public static UiButton Button(GameEngine engine, Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 22) =>
        FlowUi.Button(engine, parent, name, caption, anchor, position, size, null, fontSize);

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
    public static bool Turkish(GameEngine engine) => FlowUi.Turkish(engine);
}
