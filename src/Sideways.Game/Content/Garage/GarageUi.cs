/*
 * Builds the garage's screen objects in layers: Rect makes a placed object, Panel adds an image to
 * it, and Button and Slider put their control on a panel. Label and Caption make text that does
 * not block pointers, so a tap on a button's caption still reaches the button. The builders keep
 * no state between calls; each creates its object under the given parent and returns the part that
 * the caller goes on to set up.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;

namespace Sideways.Game.Content.Garage;

/// <summary>Small builders for the garage's screen: panels, labels, buttons and sliders in reference pixels.</summary>
internal static class GarageUi
{
    public static readonly Color PanelColour = new(0.07f, 0.08f, 0.11f, 0.82f);
    public static readonly Color ButtonColour = new(0.16f, 0.18f, 0.24f, 0.92f);
    public static readonly Color Accent = new(0.98f, 0.62f, 0.12f, 1f);
    public static readonly Color Text = new(0.94f, 0.95f, 0.97f, 1f);
    public static readonly Color MutedText = new(0.66f, 0.7f, 0.78f, 1f);

    public static GameObject Rect(GameEngine e, string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = e.CreateObject(name, parent);
        var r = go.AddComponent<UiRect>();
        // One point serves as both anchors, so the rectangle hangs from a single spot of its
        // parent and takes its extent from the size given, not from the parent's.
        r.SetAnchors(anchor, anchor, pivot);
        r.Position = position;
        r.Size = size;
        return go;
    }

    /// <summary>
    /// The colour is nullable because a default argument must be a compile-time constant, which
    /// PanelColour is not; null selects PanelColour.
    /// </summary>
    public static GameObject Panel(GameEngine e, string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color? colour = null)
    {
        var go = Rect(e, name, parent, anchor, pivot, position, size);
        go.AddComponent<UiImage>().Color = colour ?? PanelColour;
        return go;
    }

    /// <summary>A text that pointers pass through.</summary>
    public static UiText Label(GameEngine e, string name, Transform parent, string text, float fontSize, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, TextAlign align = TextAlign.Center)
    {
        var go = Rect(e, name, parent, anchor, pivot, position, size);
        go.GetComponent<UiRect>()!.BlocksPointer = false;
        var t = go.AddComponent<UiText>();
        (t.Text, t.FontSize, t.Color, t.Align) = (text, fontSize, Text, align);
        return t;
    }

    /// <summary>A label filling its parent.</summary>
    public static UiText Caption(GameEngine e, string name, Transform parent, string text, float fontSize)
    {
        var go = e.CreateObject(name, parent);
        var r = go.AddComponent<UiRect>();
        r.Stretch();
        r.BlocksPointer = false;
        var t = go.AddComponent<UiText>();
        (t.Text, t.FontSize, t.Color) = (text, fontSize, Text);
        return t;
    }

    public static UiButton Button(GameEngine e, string name, Transform parent, string text, float fontSize, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Action onClick)
    {
        var go = Panel(e, name, parent, anchor, pivot, position, size, ButtonColour);
        var b = go.AddComponent<UiButton>();
        b.Normal = ButtonColour;
        b.Clicked += onClick;
        // With an empty text no caption child is made, leaving a bare button face.
        if (text.Length > 0)
        {
            Caption(e, name + " Label", go.Transform, text, fontSize);
        }

        return b;
    }

    /// <summary>
    /// Sets the range only; the starting value and any change handler are left to the caller.
    /// </summary>
    public static UiSlider Slider(GameEngine e, string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, float min, float max)
    {
        var go = Panel(e, name, parent, anchor, pivot, position, size, new Color(0.22f, 0.24f, 0.3f, 0.95f));
        var s = go.AddComponent<UiSlider>();
        (s.MinValue, s.MaxValue) = (min, max);
        return s;
    }

    /// <summary>Hides an object's whole subtree from pointers, so the control under it still gets the taps.</summary>
    public static void PassThrough(GameObject go)
    {
        // An object without a UiRect is left as it is, but its children are still visited.
        if (go.GetComponent<UiRect>() is { } r)
        {
            r.BlocksPointer = false;
        }

        // Reaches only the children that exist now, so call this once the subtree is complete.
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            PassThrough(go.Transform.GetChild(i).GameObject);
        }
    }
}
