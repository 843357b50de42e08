/*
 * Paints a game's UI onto the current raylib frame in painter's order, so whatever is drawn later
 * covers what came before. Draw first stores the UI system, scale and mouse position in fields,
 * then DrawTree walks each live canvas, and DrawObject picks one widget routine per object and
 * puts its text on top. The widget routines share DrawImage, DrawShape and DrawLine. Two pieces of
 * state are reused between calls: the line buffer that Wrap fills for DrawText, and the clip
 * stack, whose pushes and pops must balance. It needs an open window and a call between
 * BeginDrawing and EndDrawing.
 */
using System.Numerics;
using Raylib_cs;
using Sideways.Desktop.Rendering;
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using GameColor = Sideways.Engine.Rendering.Color;
using Transform = Sideways.Engine.Scene.Transform;

namespace Sideways.Desktop.Ui;

/// <summary>
/// Draws the UI model over the 3D view: every active canvas in sort order, each object's image, widget and text,
/// children over parents, scroll views clipped, and the open dropdown's list last, above everything.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>
    /// Sizes the line buffer and stops both loops in Wrap, so a text's lines past the 32nd are
    /// dropped, not written out of bounds.
    /// </summary>
    private const int MaxLines = 32;
    private static readonly Raylib_cs.Color Shadow = new(0, 0, 0, 150);
    private readonly FontSet fonts;
    private readonly GpuCache cache;
    /// <summary>
    /// Scratch space reused by each text so that wrapping allocates no list every frame. Entries
    /// are offsets into the text last given to Wrap; only the first so many, as counted by its
    /// result, are valid, and the next Wrap overwrites them.
    /// </summary>
    private readonly (int Start, int Length)[] lines = new (int, int)[MaxLines];
    /// <summary>
    /// Each entry is already cut down to the one beneath it, so the top alone is the scissor
    /// rectangle in force.
    /// </summary>
    private readonly Stack<Rectangle> clips = new();
    /// <summary>
    /// Null until the first Draw, which sets it again on every call: during a replay WindowSession
    /// draws two engines' UIs in one frame, each with its own system and scale.
    /// </summary>
    private UiSystem ui = null!;
    private float scale = 1f;
    private Vector2 mouse;

    /// <summary>
    /// Both arguments are borrowed: WindowSession creates the fonts and takes the cache from its
    /// scene renderer, and disposes of them itself.
    /// </summary>
    public UiRenderer(FontSet fonts, GpuCache cache)
    {
        this.fonts = fonts;
        this.cache = cache;
    }

    public FontSet Fonts => fonts;

    /// <summary>
    /// The fields must be set before the walk, since the widget routines read them instead of
    /// taking parameters. Canvases are painted in the order the list gives; nothing is sorted here.
    /// </summary>
    public void Draw(GameEngine engine, Vector2 mousePosition)
    {
        ui = engine.Ui;
        scale = ui.Scale;
        mouse = mousePosition;
        var canvases = ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // A canvas may sit under an inactive parent that this walk never visits, so the whole
            // hierarchy is asked here. Below it DrawTree needs only ActiveSelf, because it stops
            // at the first inactive object.
            if (c.IsAlive && c.GameObject.ActiveInHierarchy)
            {
                DrawTree(c.Transform);
            }
        }

        // By now every clip has been popped, so the list can hang outside the scroll view that
        // holds its dropdown.
        if (ui.OpenDropdown is { } open && open.IsActiveAndEnabled)
        {
            DrawOpenList(open);
        }
    }

    /// <summary>
    /// Depth first: an object, then its children in index order, so later siblings cover earlier
    /// ones. An object without a UiRect draws nothing itself, but its children are still visited.
    /// </summary>
    private void DrawTree(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf)
        {
            return;
        }

        var rect = go.GetComponent<UiRect>();
        var clipped = false;
        if (rect is not null)
        {
            var r = rect.GetScreenRect(ui);
            DrawObject(go, r);
            if (go.GetComponent<UiScrollView>() is not null)
            {
                // Pushed only after the view itself is drawn: its own image and text are not cut
                // by its clip, its descendants are.
                PushClip(new Rectangle(r.X, r.Y, r.Width, r.Height));
                clipped = true;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            DrawTree(t.GetChild(i));
        }

        // The pop waits for the last child and must run on this same object, otherwise the
        // following siblings would be cut to this view.
        if (clipped)
        {
            PopClip();
        }
    }

    /// <summary>
    /// The first widget found wins, in the order of the tests: an object with both a button and a
    /// slider is drawn as a button. The image is handed to the widget as its skin and painted alone
    /// only when there is no widget.
    /// </summary>
    private void DrawObject(GameObject go, ScreenRect r)
    {
        var image = go.GetComponent<UiImage>();
        if (go.GetComponent<SteeringWheelWidget>() is { } wheel)
        {
            DrawWheel(wheel, image, r);
        }
        else if (go.GetComponent<UiButton>() is { } button)
        {
            DrawButton(button, image, r);
        }
        else if (go.GetComponent<UiSlider>() is { } slider)
        {
            DrawSlider(slider, image, r);
        }
        else if (go.GetComponent<UiDropdown>() is { } dropdown)
        {
            DrawDropdown(dropdown, image, r);
        }
        else if (go.GetComponent<UiScrollbar>() is { } bar)
        {
            DrawScrollbar(bar, image, r);
        }
        else if (image is not null && image.Enabled)
        {
            DrawImage(image, r, image.Color);
        }

        if (go.GetComponent<UiText>() is { Enabled: true } text)
        {
            DrawText(text, r);
        }
    }

    // --- images ------------------------------------------------------------------------------

    public void DrawImage(UiImage image, ScreenRect r, GameColor color, float? rotation = null)
    {
        // A rotation passed in, such as the steering wheel's angle, replaces the image's own and
        // is not added to it.
        var turn = rotation ?? image.Rotation;
        if (color.A <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var tint = Coordinates.ToRaylib(color);
        // A NaN would pass through Clamp and spoil every size computed from it, so a fill that is
        // not finite counts as full.
        var fill = Math.Clamp(float.IsFinite(image.FillAmount) ? image.FillAmount : 1f, 0f, 1f);
        if (image.Fill != FillMethod.None && fill <= 0f)
        {
            return;
        }

        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        // A horizontal fill keeps the left edge, a vertical one the bottom edge. With Y 50, height
        // 100 and fill 0.25 the drawn part is 25 high and starts at 125.
        if (image.Fill == FillMethod.Horizontal)
        {
            rect.Width *= fill;
        }
        else if (image.Fill == FillMethod.Vertical)
        {
            rect.Y += rect.Height * (1f - fill);
            rect.Height *= fill;
        }

        if (image.Texture is { } t)
        {
            // Only a whole picture is cropped to its visible texels (a filled one shows a share of its rectangle).
            var whole = image.Fill == FillMethod.None;
            (int X, int Y, int Width, int Height) visibleTexels = default;
            var tex = whole ? cache.Get(t, out visibleTexels) : cache.Get(t);
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            // The texture is cut by the same share and from the same side as the rectangle, so a
            // changing fill uncovers the picture without squashing it.
            if (image.Fill == FillMethod.Horizontal)
            {
                src.Width *= fill;
            }
            else if (image.Fill == FillMethod.Vertical)
            {
                src.Y += src.Height * (1f - fill);
                src.Height *= fill;
            }

            // The visible box is counted in the source texture's texels, so it only fits a GPU
            // texture of the same size; with any other size the whole picture is drawn below.
            if (whole && tex.Width == t.Width && tex.Height == t.Height)
            {
                // Null means the texture has no visible texel, and then nothing is drawn at all.
                if (ImageCrop.Cropped(visibleTexels, t.Width, t.Height, rect) is { } crop)
                {
                    Raylib.DrawTexturePro(tex, crop.Source, crop.Dest, crop.Origin, turn, tint);
                }

                return;
            }

            // DrawTexturePro puts the origin point at the destination's position and turns about
            // it, so the centre paired with half the size leaves the picture on its rectangle and
            // spins it in place.
            var center = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
            Raylib.DrawTexturePro(tex, src, new Rectangle(center.X, center.Y, rect.Width, rect.Height), new Vector2(rect.Width / 2f, rect.Height / 2f), turn, tint);
            return;
        }

        // A full radial needs no sector and falls through to the plain shape.
        if (image.Fill == FillMethod.Radial360 && fill < 1f)
        {
            DrawRadial(image.Shape, r, fill, tint);
            return;
        }

        DrawShape(image.Shape, rect, turn, tint);
    }

    /// <summary>
    /// Circles stretch to the rectangle as ellipses, while a ring takes the shorter side. A rounded
    /// rectangle that is turned misses its guarded case and lands in the default one, with square
    /// corners.
    /// </summary>
    private void DrawShape(ImageShape shape, Rectangle rect, float rotation, Raylib_cs.Color tint)
    {
        var center = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        switch (shape)
        {
            case ImageShape.Circle:
                Raylib.DrawEllipse((int)center.X, (int)center.Y, rect.Width / 2f, rect.Height / 2f, tint);
                break;
            case ImageShape.Ring:
                var outer = MathF.Min(rect.Width, rect.Height) / 2f;
                Raylib.DrawRing(center, outer * 0.78f, outer, 0, 360, 48, tint);
                break;
            case ImageShape.RoundedRectangle when rotation == 0f:
                var radius = MathF.Min(12f * scale, MathF.Min(rect.Width, rect.Height) / 2f);
                // raylib takes roundness as a share of half the shorter side, so the radius is
                // converted: at scale 1 a 200 by 40 box has radius 12 and roundness 24 / 40 = 0.6.
                // The test for zero avoids dividing by an empty side.
                var roundness = MathF.Min(rect.Width, rect.Height) > 0 ? Math.Clamp(2f * radius / MathF.Min(rect.Width, rect.Height), 0f, 1f) : 0f;
                Raylib.DrawRectangleRounded(rect, roundness, 6, tint);
                break;
            default:
                if (rotation == 0f)
                {
                    Raylib.DrawRectangleRec(rect, tint);
                }
                else
                {
                    Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, rect.Width, rect.Height), new Vector2(rect.Width / 2f, rect.Height / 2f), rotation, tint);
                }

                break;
        }
    }

    /// <summary>A radial fill from the top, clockwise: a ring or circle sector, or a sector clipped to the rectangle.</summary>
    private void DrawRadial(ImageShape shape, ScreenRect r, float fill, Raylib_cs.Color tint)
    {
        var center = r.Center;
        // raylib measures from the right and turns clockwise on screen, so -90 is the top. A fill
        // of 0.25 runs from -90 to 0, top to right, in 12 segments.
        var start = -90f;
        var end = -90f + (360f * fill);
        var segments = Math.Max(6, (int)(48 * fill));
        if (shape == ImageShape.Ring)
        {
            var outer = MathF.Min(r.Width, r.Height) / 2f;
            Raylib.DrawRing(center, outer * 0.78f, outer, start, end, segments, tint);
            return;
        }

        if (shape == ImageShape.Circle)
        {
            Raylib.DrawCircleSector(center, MathF.Min(r.Width, r.Height) / 2f, start, end, segments, tint);
            return;
        }

        // Half the diagonal is the shortest radius that reaches the corners (50 for 60 by 80), and
        // the clip trims the rest. Going through the clip stack keeps an enclosing scroll view's
        // limits in force.
        PushClip(new Rectangle(r.X, r.Y, r.Width, r.Height));
        Raylib.DrawCircleSector(center, MathF.Sqrt((r.Width * r.Width) + (r.Height * r.Height)) / 2f, start, end, segments, tint);
        PopClip();
    }

    // --- widgets ---------------------------------------------------------------------------

    private void DrawButton(UiButton button, UiImage? image, ScreenRect r)
    {
        var pressed = button.IsPressed;
        var hover = r.Contains(mouse) && button.Interactable;
        // Pressed: the face sinks a little and takes the pressed colour, so a held gas pedal reads as held.
        var inset = pressed ? 2f * scale : 0f;
        // At scale 1 a pressed face loses 2 pixels on the left and right, 3 at the top and only 1
        // at the bottom, which is what makes it appear to sink.
        var face = new ScreenRect(r.X + inset, r.Y + (inset * 1.5f), r.Width - (2 * inset), r.Height - (2 * inset));
        GameColor color;
        if (image is not null && image.Enabled)
        {
            color = pressed ? Blend(image.Color, button.PressedColor, 0.85f) : hover ? Brighten(image.Color, 0.08f) : image.Color;
        }
        else
        {
            color = pressed ? button.PressedColor : hover ? Brighten(button.Normal, 0.08f) : button.Normal;
        }

        // Applied after the colour is chosen, so it fades every variant, and the shadow below too,
        // since that takes its strength from this alpha.
        if (!button.Interactable)
        {
            color = color with { A = color.A * 0.45f };
        }

        if (!pressed && color.A > 0.2f && image?.Texture is null)
        {
            // A soft drop shadow under a raised button.
            var shadowRect = new Rectangle(r.X, r.Y + (3f * scale), r.Width, r.Height);
            DrawShape(image?.Shape ?? ImageShape.RoundedRectangle, shadowRect, 0f, new Raylib_cs.Color(0, 0, 0, (int)(70 * color.A)));
        }

        if (image is not null && image.Enabled)
        {
            DrawImage(image, face, color);
        }
        else
        {
            DrawShape(ImageShape.RoundedRectangle, new Rectangle(face.X, face.Y, face.Width, face.Height), 0f, Coordinates.ToRaylib(color));
        }

        if (pressed)
        {
            Raylib.DrawRectangleRoundedLinesEx(new Rectangle(face.X, face.Y, face.Width, face.Height), 0.3f, 6, MathF.Max(1f, 2f * scale), new Raylib_cs.Color(255, 255, 255, 160));
        }

        if (button.IsToggle)
        {
            DrawToggleState(button, face);
        }
    }

    /// <summary>A switch reads at a glance: a lamp in its corner, lit with an edge of the same colour when on.</summary>
    private void DrawToggleState(UiButton button, ScreenRect face)
    {
        var lit = Coordinates.ToRaylib(button.OnColor);
        // With a face 80 high at scale 1 the radius is min(8.8, 5) = 5, and the lamp's centre lies
        // 10 pixels in from the left and top. Measuring from the face makes the lamp sink with a
        // pressed button.
        var radius = MathF.Max(2.5f, MathF.Min(face.Height * 0.11f, 5f * scale));
        var centre = new Vector2(face.X + radius + (5f * scale), face.Y + radius + (5f * scale));
        if (button.On)
        {
            Raylib.DrawCircleV(centre, radius * 2.2f, lit with { A = 60 });
            Raylib.DrawCircleV(centre, radius, lit);
            Raylib.DrawRectangleRoundedLinesEx(new Rectangle(face.X, face.Y, face.Width, face.Height), 0.3f, 6, MathF.Max(1f, 2f * scale), lit with { A = 210 });
        }
        else
        {
            Raylib.DrawCircleV(centre, radius, new Raylib_cs.Color(20, 22, 28, 220));
            Raylib.DrawCircleLinesV(centre, radius, new Raylib_cs.Color(150, 156, 170, 200));
        }
    }

    /// <summary>
    /// The knob is centred on the end of the filled part, so at 0 and 1 half of it hangs over the
    /// track's end. Clamping the value keeps it from going further.
    /// </summary>
    private void DrawSlider(UiSlider slider, UiImage? image, ScreenRect r)
    {
        var h = MathF.Max(4f * scale, r.Height * 0.3f);
        var track = new Rectangle(r.X, r.Center.Y - (h / 2f), r.Width, h);
        var back = image is { Enabled: true } ? Coordinates.ToRaylib(image.Color) : new Raylib_cs.Color(30, 34, 44, 200);
        Raylib.DrawRectangleRounded(track, 1f, 6, back);
        var t = Math.Clamp(slider.Normalized, 0f, 1f);
        Raylib.DrawRectangleRounded(track with { Width = r.Width * t }, 1f, 6, new Raylib_cs.Color(245, 150, 30, 255));
        var knob = MathF.Max(6f * scale, r.Height * 0.45f);
        var at = new Vector2(r.X + (r.Width * t), r.Center.Y);
        Raylib.DrawCircleV(at + new Vector2(0, 2f * scale), knob, Shadow);
        Raylib.DrawCircleV(at, knob, Raylib_cs.Color.RayWhite);
    }

    private void DrawDropdown(UiDropdown dropdown, UiImage? image, ScreenRect r)
    {
        var open = dropdown.IsOpen;
        var color = image is { Enabled: true } ? image.Color : new GameColor(0.15f, 0.17f, 0.22f, 0.92f);
        if (open)
        {
            color = Brighten(color, 0.12f);
        }

        DrawShape(ImageShape.RoundedRectangle, new Rectangle(r.X, r.Y, r.Width, r.Height), 0f, Coordinates.ToRaylib(color));
        var size = MathF.Min(r.Height * 0.55f, 28f * scale);
        var pad = 10f * scale;
        DrawLine(dropdown.CaptionText, new ScreenRect(r.X + pad, r.Y, r.Width - (2 * pad) - size, r.Height), size, TextAlign.Left, Raylib_cs.Color.White, true);
        // The arrow: a small triangle pointing down (up while open).
        var c = new Vector2(r.X + r.Width - pad - (size * 0.4f), r.Center.Y);
        var a = size * 0.3f;
        if (open)
        {
            // DrawTriangle wants its corners counter-clockwise on screen; in the other order the
            // triangle is culled. Hence the differing corner order of the two arrows.
            Raylib.DrawTriangle(c + new Vector2(0, -a * 0.6f), c + new Vector2(-a, a * 0.6f), c + new Vector2(a, a * 0.6f), Raylib_cs.Color.White);
        }
        else
        {
            Raylib.DrawTriangle(c + new Vector2(-a, -a * 0.6f), c + new Vector2(0, a * 0.6f), c + new Vector2(a, -a * 0.6f), Raylib_cs.Color.White);
        }
    }

    private void DrawOpenList(UiDropdown d)
    {
        var count = d.Options.Count;
        // Must come before the rectangles are asked for, as an empty list would ask for item -1.
        if (count == 0)
        {
            return;
        }

        var first = d.ItemRect(ui, 0);
        var last = d.ItemRect(ui, count - 1);
        // One backing panel from the first row's top to the last row's bottom; it relies on rows
        // running downwards in option order with the same left edge and width.
        var all = new Rectangle(first.X, first.Y, first.Width, last.Y + last.Height - first.Y);
        Raylib.DrawRectangleRec(all with { Y = all.Y + (4 * scale) }, Shadow);
        Raylib.DrawRectangleRec(all, new Raylib_cs.Color(24, 27, 35, 250));
        var size = MathF.Min(first.Height * 0.55f, 28f * scale);
        var pad = 10f * scale;
        for (var i = 0; i < count; i++)
        {
            var item = d.ItemRect(ui, i);
            if (i == d.Value)
            {
                Raylib.DrawRectangleRec(new Rectangle(item.X, item.Y, item.Width, item.Height), new Raylib_cs.Color(245, 150, 30, 255));
            }
            else if (item.Contains(mouse))
            {
                Raylib.DrawRectangleRec(new Rectangle(item.X, item.Y, item.Width, item.Height), new Raylib_cs.Color(70, 76, 92, 255));
            }

            DrawLine(d.Options[i], new ScreenRect(item.X + pad, item.Y, item.Width - (2 * pad), item.Height), size, TextAlign.Left, Raylib_cs.Color.White, false);
        }

        Raylib.DrawRectangleLinesEx(all, MathF.Max(1f, scale), new Raylib_cs.Color(255, 255, 255, 90));
    }

    /// <summary>
    /// The bar's shape decides its direction: taller than wide is vertical, anything else, a square
    /// included, is horizontal. At height 200, size 0.25 and value 0.5 the handle is 50 long, has
    /// 150 to travel and starts 75 down.
    /// </summary>
    private void DrawScrollbar(UiScrollbar bar, UiImage? image, ScreenRect r)
    {
        var back = image is { Enabled: true } ? Coordinates.ToRaylib(image.Color) : new Raylib_cs.Color(30, 34, 44, 180);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 1f, 6, back);
        var size = Math.Clamp(bar.Size, 0.05f, 1f);
        var v = Math.Clamp(bar.Value, 0f, 1f);
        Rectangle handle;
        if (r.Height > r.Width)
        {
            var len = r.Height * size;
            handle = new Rectangle(r.X, r.Y + ((r.Height - len) * v), r.Width, len);
        }
        else
        {
            var len = r.Width * size;
            handle = new Rectangle(r.X + ((r.Width - len) * v), r.Y, len, r.Height);
        }

        Raylib.DrawRectangleRounded(handle, 1f, 6, new Raylib_cs.Color(220, 224, 232, 230));
    }

    private void DrawWheel(SteeringWheelWidget wheel, UiImage? image, ScreenRect r)
    {
        if (image?.Texture is not null)
        {
            DrawImage(image, r, image.Color, wheel.Angle);
            return;
        }

        var center = r.Center;
        var outer = MathF.Min(r.Width, r.Height) / 2f;
        var color = image is { Enabled: true } ? Coordinates.ToRaylib(image.Color) : new Raylib_cs.Color(30, 32, 38, 220);
        var rim = wheel.Held ? new Raylib_cs.Color(245, 150, 30, 255) : color;
        Raylib.DrawRing(center, outer * 0.8f, outer, 0, 360, 48, rim);
        Raylib.DrawCircleV(center, outer * 0.22f, color);
        // Three spokes and a top mark, turned with the wheel (screen angles: 0 is up, clockwise).
        for (var k = 0; k < 3; k++)
        {
            // Sine and negated cosine turn an angle clockwise from the top into a screen direction
            // with Y growing downwards: at wheel angle 0 the first spoke has 90 degrees and points
            // to (1, 0), right. Spokes run from 0.2 to 0.82 of the radius, overlapping hub and rim
            // so that no gap shows.
            var a = (wheel.Angle + 90f + (k * 120f)) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            Raylib.DrawLineEx(center + (dir * outer * 0.2f), center + (dir * outer * 0.82f), MathF.Max(2f, outer * 0.14f), color);
        }

        var top = wheel.Angle * MathF.PI / 180f;
        var up = new Vector2(MathF.Sin(top), -MathF.Cos(top));
        Raylib.DrawCircleV(center + (up * outer * 0.9f), outer * 0.09f, new Raylib_cs.Color(245, 150, 30, 255));
    }

    // --- text ------------------------------------------------------------------------------

    private void DrawText(UiText text, ScreenRect r)
    {
        var chars = text.Chars;
        if (chars.IsEmpty || text.Color.A <= 0f)
        {
            return;
        }

        var size = MathF.Max(1f, text.FontSize * scale * (text.GetComponent<UiRect>()?.AccumulatedScale ?? 1f));
        var count = Wrap(chars, size, r.Width);
        var lineHeight = size * 1.15f;
        // The block of lines is centred as a whole: three lines at size 20 are 23 high each, 69
        // together, and start 34.5 above the centre. Too many lines spill equally over the top and
        // bottom.
        var top = r.Center.Y - (count * lineHeight / 2f);
        var color = Coordinates.ToRaylib(text.Color);
        for (var i = 0; i < count; i++)
        {
            var (start, length) = lines[i];
            var line = chars.Slice(start, length);
            DrawLine(line, new ScreenRect(r.X, top + (i * lineHeight), r.Width, lineHeight), size, text.Align, color, text.Outline);
        }
    }

    /// <summary>One line, vertically centred in its rectangle.</summary>
    public void DrawLine(ReadOnlySpan<char> line, ScreenRect r, float size, TextAlign align, Raylib_cs.Color color, bool outline)
    {
        // The rectangle only positions the line and never cuts it: text wider than its box runs
        // out on the right when left-aligned, on the left when right-aligned, and on both sides
        // when centred.
        var width = fonts.Measure(line, size);
        var x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - width,
            _ => r.X + ((r.Width - width) / 2f),
        };
        var pos = new Vector2(x, r.Center.Y - (size / 2f));
        // True means glyphs and outline are both drawn already, so drawing on would paint the text
        // twice.
        if (outline && fonts.DrawOutlined(line, pos, size, color))
        {
            return;
        }

        if (outline)
        {
            // The built-in font: the glyph over four dark copies of itself.
            var o = MathF.Max(1f, size / 18f);
            // The same 0.7 as GlyphOutline.Darkness; change both together or the two kinds of
            // outline will differ. The offset is a pixel at least, and 2 at size 36. The dark
            // copies go first so the glyph covers them.
            var dark = new Raylib_cs.Color(0, 0, 0, (int)(color.A * 0.7f));
            fonts.Draw(line, pos + new Vector2(-o, 0), size, dark);
            fonts.Draw(line, pos + new Vector2(o, 0), size, dark);
            fonts.Draw(line, pos + new Vector2(0, -o), size, dark);
            fonts.Draw(line, pos + new Vector2(0, o), size, dark);
        }

        fonts.Draw(line, pos, size, color);
    }

    /// <summary>Greedy word wrap into <see cref="lines"/>; explicit line breaks are kept.</summary>
    private int Wrap(ReadOnlySpan<char> text, float size, float maxWidth)
    {
        var count = 0;
        var start = 0;
        // The outer loop takes one paragraph at a time. Allowing start to equal the length gives a
        // text ending in a line break its empty last line.
        while (start <= text.Length && count < MaxLines)
        {
            var newline = text[start..].IndexOf('\n');
            newline = newline < 0 ? -1 : newline + start;
            var end = newline < 0 ? text.Length : newline;
            var lineStart = start;
            while (count < MaxLines)
            {
                // A width of zero or less turns wrapping off, leaving one line per paragraph.
                if (fonts.Measure(text.Slice(lineStart, end - lineStart), size) <= maxWidth || maxWidth <= 0)
                {
                    lines[count++] = (lineStart, end - lineStart);
                    break;
                }

                // Break at the last space that still fits; a single long word stays whole.
                var cut = -1;
                // Starting one past the line's start means a cut always takes at least one
                // character, so the loop advances.
                for (var i = lineStart + 1; i < end; i++)
                {
                    if (text[i] == ' ' && fonts.Measure(text.Slice(lineStart, i - lineStart), size) <= maxWidth)
                    {
                        cut = i;
                    }
                }

                if (cut < 0)
                {
                    lines[count++] = (lineStart, end - lineStart);
                    break;
                }

                lines[count++] = (lineStart, cut - lineStart);
                // The space at the cut belongs to neither line. If "go left" fits but "go left
                // now" does not, the cut is 7, giving (0, 7) and then (8, 3).
                lineStart = cut + 1;
            }

            if (newline < 0)
            {
                break;
            }

            start = newline + 1;
        }

        return count;
    }

    // --- clipping --------------------------------------------------------------------------

    private void PushClip(Rectangle r)
    {
        // raylib's scissor replaces the previous one instead of nesting, so the overlap is worked
        // out here: 0 to 100 with 80 to 150 leaves 80 to 100. Rectangles that do not meet give
        // size 0, which hides everything, never a negative size.
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            var x0 = MathF.Max(p.X, r.X);
            var y0 = MathF.Max(p.Y, r.Y);
            var x1 = MathF.Min(p.X + p.Width, r.X + r.Width);
            var y1 = MathF.Min(p.Y + p.Height, r.Y + r.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }

        clips.Push(r);
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));
    }

    /// <summary>
    /// Sets the enclosing clip again, since ending scissor mode would free the rest of an outer
    /// scroll view from its limits. The stack outlives a Draw, so an unmatched push would also cut
    /// later frames.
    /// </summary>
    private void PopClip()
    {
        clips.Pop();
        if (clips.Count > 0)
        {
            var r = clips.Peek();
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private static GameColor Blend(GameColor a, GameColor b, float t) => GameColor.Lerp(a, b, t);

    /// <summary>
    /// Adds the same amount to each colour channel, capped at 1 (0.95 + 0.08 gives 1), and leaves
    /// alpha alone so hovering does not change transparency.
    /// </summary>
    private static GameColor Brighten(GameColor c, float k) => new(MathF.Min(1, c.R + k), MathF.Min(1, c.G + k), MathF.Min(1, c.B + k), c.A);
}
