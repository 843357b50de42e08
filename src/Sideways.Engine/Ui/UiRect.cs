using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Ui;

/// <summary>A screen rectangle in pixels, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Where a UI object sits: anchors are fractions of the parent (0,0 top-left, 1,1 bottom-right),
/// position and size are in reference pixels of a 1280×720 screen and scale with the window.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);

    /// <summary>Whether a pointer on it stops here (panels and widgets) or passes through (labels).</summary>
    public bool BlocksPointer = true;

    /// <summary>Draw order among siblings follows the children's order; higher canvases draw later.</summary>
    public ScreenRect GetScreenRect(UiSystem ui)
    {
        var parentRect = ParentRect(ui);
        // An object's scale (a pulsing panel) grows it about its pivot, children and text with it.
        var own = Transform.LocalScale.X;
        var s = ui.Scale * (AccumulatedScale / (own == 0f ? 1f : own));
        var minX = parentRect.X + (AnchorMin.X * parentRect.Width);
        var minY = parentRect.Y + (AnchorMin.Y * parentRect.Height);
        var maxX = parentRect.X + (AnchorMax.X * parentRect.Width);
        var maxY = parentRect.Y + (AnchorMax.Y * parentRect.Height);
        var w = ((maxX - minX) + (Size.X * s)) * own;
        var h = ((maxY - minY) + (Size.Y * s)) * own;
        var anchorX = minX + ((maxX - minX) * Pivot.X);
        var anchorY = minY + ((maxY - minY) * Pivot.Y);
        var x = anchorX + (Position.X * s) - (w * Pivot.X);
        var y = anchorY + (Position.Y * s) - (h * Pivot.Y);
        if (Transform.Parent?.GameObject.GetComponent<UiScrollView>() is { } view && view.Content == this)
        {
            // The content of a scroll view slides by its normalised position over the part that does not fit.
            x -= MathF.Max(0, w - parentRect.Width) * view.NormalizedPosition.X;
            y -= MathF.Max(0, h - parentRect.Height) * view.NormalizedPosition.Y;
        }
        return new ScreenRect(x, y, MathF.Max(0, w), MathF.Max(0, h));
    }

    /// <summary>The product of this object's and its parents' scale (uniform, from x).</summary>
    public float AccumulatedScale
    {
        get
        {
            var k = 1f;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                k *= t.LocalScale.X;
            }

            return k;
        }
    }

    private ScreenRect ParentRect(UiSystem ui)
    {
        var parent = Transform.Parent;
        while (parent is not null)
        {
            var rect = parent.GameObject.GetComponent<UiRect>();
            if (rect is not null)
            {
                return rect.GetScreenRect(ui);
            }

            parent = parent.Parent;
        }

        return new ScreenRect(0, 0, ui.ScreenWidth, ui.ScreenHeight);
    }

    public void SetAnchors(Vector2 min, Vector2 max, Vector2 pivot)
    {
        AnchorMin = min;
        AnchorMax = max;
        Pivot = pivot;
    }

    /// <summary>Fills the parent with an inset in reference pixels.</summary>
    public void Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2 * inset, -2 * inset);
    }
}
