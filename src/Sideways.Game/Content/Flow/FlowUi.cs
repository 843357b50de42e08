/*
 * Builds the engine objects that the flow's screens are made of, so that each screen states only
 * its texts, places and callbacks. Almost every builder starts from Rect, which creates and places
 * the object, then adds its visual or interactive components and returns the one a caller is
 * likely to adjust. Nothing is kept between calls apart from the shared colours and anchor points.
 * Language is read when a text is asked for, so a label that is already built keeps its wording.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Flow;

namespace Sideways.Game.Content.Flow;

/// <summary>Small builders for the flow's screens: rectangles, panels, labels, buttons, sliders, dropdowns.</summary>
public static class FlowUi
{
    public static readonly Color PanelColor = new(0.07f, 0.08f, 0.11f, 0.92f);
    public static readonly Color ControlColor = new(0.15f, 0.17f, 0.22f, 0.9f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.1f, 1f);
    public static readonly Color Muted = new(0.75f, 0.78f, 0.84f, 1f);

    /// <summary>
    /// Anchor points are fractions of the parent, x running to the right and y downwards: (0.5, 1)
    /// is the middle of the bottom edge. Offsets from a bottom anchor are therefore negative when
    /// they lead into the parent.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    /// <summary>The player's language: Turkish when the stored choice says so, or the system's before anything is stored.</summary>
    public static bool Turkish(GameEngine engine) => Language.IsTurkish(engine);

    /// <summary>Picks the text in the player's language.</summary>
    public static string Say(GameEngine engine, string english, string turkish) => Turkish(engine) ? turkish : english;

    /// <summary>A rectangle anchored and pivoted at <paramref name="anchor"/> of its parent.</summary>
    public static GameObject Rect(GameEngine engine, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = engine.CreateObject(name, parent);
        var rect = go.AddComponent<UiRect>();
        // Both anchors and the pivot share one point, so the size never depends on the parent and
        // the position is the offset between matching points. With BottomRight and (-24, -16), the
        // rectangle's own bottom right corner lies 24 left of and 16 above the parent's.
        rect.SetAnchors(anchor, anchor, anchor);
        rect.Position = position;
        rect.Size = size;
        return go;
    }

    /// <summary>A rectangle that fills its parent, less an inset.</summary>
    public static GameObject Fill(GameEngine engine, Transform parent, string name, float inset = 0)
    {
        var go = engine.CreateObject(name, parent);
        go.AddComponent<UiRect>().Stretch(inset);
        return go;
    }

    /// <summary>A coloured panel that stops pointers.</summary>
    public static GameObject Panel(GameEngine engine, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        // Pointer blocking is left as UiRect sets it up, whereas Image and Label switch it off.
        var go = Rect(engine, parent, name, anchor, position, size);
        var image = go.AddComponent<UiImage>();
        image.Color = color;
        image.Shape = ImageShape.RoundedRectangle;
        return go;
    }

    /// <summary>
    /// A picture for display only: it lets pointers through, so it can lie over a control without
    /// taking its taps. Use Panel where the surface has to stop them.
    /// </summary>
    public static UiImage Image(GameEngine engine, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, ImageShape shape = ImageShape.RoundedRectangle)
    {
        var go = Rect(engine, parent, name, anchor, position, size);
        go.GetComponent<UiRect>()!.BlocksPointer = false;
        var image = go.AddComponent<UiImage>();
        image.Color = color;
        image.Shape = shape;
        return image;
    }

    /// <summary>
    /// Text that lets pointers through. The size is the box within which the text is aligned, so a
    /// right-aligned label ends at the box's right edge however short its text is.
    /// </summary>
    public static UiText Label(GameEngine engine, Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, TextAlign align = TextAlign.Center)
    {
        var go = Rect(engine, parent, name, anchor, position, size);
        go.GetComponent<UiRect>()!.BlocksPointer = false;
        var label = go.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Align = align;
        return label;
    }

    /// <summary>A button with its background and a caption that fills it; <paramref name="clicked"/> runs on a tap.</summary>
    public static UiButton Button(GameEngine engine, Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action? clicked = null, float fontSize = 24)
    {
        var go = Rect(engine, parent, name, anchor, position, size);
        var button = go.AddComponent<UiButton>();
        var image = go.AddComponent<UiImage>();
        // The background takes the button's normal colour once, here. A caller that changes Normal
        // afterwards has to set the image's colour as well, as the rewarded offer's watch button
        // does.
        image.Color = button.Normal;
        image.Shape = ImageShape.RoundedRectangle;
        var text = engine.CreateObject(name + " Text", go.Transform);
        var rect = text.AddComponent<UiRect>();
        rect.Stretch();
        // The caption covers the whole button, so it must let pointers through or it would lie
        // between the tap and the button.
        rect.BlocksPointer = false;
        var label = text.AddComponent<UiText>();
        label.Text = caption;
        label.FontSize = fontSize;
        // With no callback the button is still complete; the caller can subscribe to Clicked
        // later, which suits handlers that need objects built after it.
        if (clicked is not null)
        {
            button.Clicked += clicked;
        }

        return button;
    }

    /// <summary>A button that fills a place another screen left for it.</summary>
    public static UiButton ButtonInSlot(GameEngine engine, Transform slot, string name, string caption, Action clicked, float fontSize = 24)
    {
        // The zero size is only a placeholder: Stretch then makes the rectangle follow the slot,
        // whatever its dimensions.
        var button = Button(engine, slot, name, caption, Center, Vector2.Zero, Vector2.Zero, clicked, fontSize);
        button.GetComponent<UiRect>()!.Stretch();
        return button;
    }

    public static UiSlider Slider(GameEngine engine, Transform parent, string name, float min, float max, float value, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Rect(engine, parent, name, anchor, position, size);
        var image = go.AddComponent<UiImage>();
        image.Color = ControlColor;
        var slider = go.AddComponent<UiSlider>();
        // The range goes in before the value, so the value is never assigned against another
        // range. Callers pass a starting value that lies between min and max.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;
        return slider;
    }

    public static UiDropdown Dropdown(GameEngine engine, Transform parent, string name, IReadOnlyList<string> options, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Rect(engine, parent, name, anchor, position, size);
        var image = go.AddComponent<UiImage>();
        image.Color = ControlColor;
        var dropdown = go.AddComponent<UiDropdown>();
        // The entries are added to the dropdown's own list, so several dropdowns can be built from
        // one array without sharing a list.
        dropdown.Options.AddRange(options);
        return dropdown;
    }
}
