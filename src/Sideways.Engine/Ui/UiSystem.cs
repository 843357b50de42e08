/*
 * Turns pointer positions and by-name commands into actions on widgets, and keeps the screen size
 * those widgets are laid out against. A pointer going down is hit-tested through the sorted
 * canvases, and the widget found is stored in captures under the pointer's id; later moves and the
 * release go to that widget, wherever the pointer then is. An open dropdown takes the next press
 * before any hit test. By-name operations act on the widget directly and create no capture. Both
 * routes report their raw input to engine.Replay before acting on it.
 */
using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Ui;

/// <summary>
/// The UI model: canvases, screen size and scale, pointer routing (several pointers at once)
/// and the by-name control operations that scripts and tests use. Drawing is the desktop's.
/// </summary>
public sealed class UiSystem
{
    /// <summary>
    /// With ReferenceHeight, the size at which Scale is 1: a 1920×1080 screen gives 1.5, a 1920×720
    /// one min(1.5, 1) = 1.
    /// </summary>
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private readonly GameEngine engine;
    /// <summary>
    /// Sorted by ascending SortOrder at each add; HitTest relies on this, since it keeps the last
    /// hit.
    /// </summary>
    private readonly List<Canvas> canvases = new();
    /// <summary>
    /// Keyed by pointer id, from down to up. An entry with a null target marks a pointer whose
    /// moves and release do nothing.
    /// </summary>
    private readonly Dictionary<int, Capture> captures = new();

    internal UiSystem(GameEngine engine) => this.engine = engine;

    public float ScreenWidth { get; private set; } = ReferenceWidth;

    public float ScreenHeight { get; private set; } = ReferenceHeight;

    /// <summary>Reference pixels to screen pixels; the smaller fit keeps every anchored widget on screen.</summary>
    public float Scale => MathF.Max(0.01f, MathF.Min(ScreenWidth / ReferenceWidth, ScreenHeight / ReferenceHeight));

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The dropdown whose list is open (drawn and hit-tested above everything).</summary>
    public UiDropdown? OpenDropdown { get; private set; }

    public void SetScreenSize(float width, float height)
    {
        engine.Replay.ScreenSize(width, height);
        // A minimised or 1×1 window must not divide anything by zero.
        ScreenWidth = MathF.Max(1f, float.IsFinite(width) ? width : 1f);
        ScreenHeight = MathF.Max(1f, float.IsFinite(height) ? height : 1f);
    }

    internal void AddCanvas(Canvas c)
    {
        canvases.Add(c);
        canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    internal void Update(float unscaledDt)
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            // A wheel under a hidden canvas keeps its angle until the canvas is shown again.
            if (canvases[i].IsAlive && canvases[i].GameObject.ActiveInHierarchy)
            {
                SpringBack(canvases[i].Transform, unscaledDt);
            }
        }

        // A dropdown hidden or disabled with its list open would otherwise still swallow the next
        // press in PointerDown.
        if (OpenDropdown is not null && !OpenDropdown.IsActiveAndEnabled)
        {
            OpenDropdown.IsOpen = false;
            OpenDropdown = null;
        }
    }

    /// <summary>
    /// Walks the tree for wheels. Testing ActiveSelf is enough for the children, because the caller
    /// has checked the root and each level checks the next. At 400 degrees a second and dt 0.1, a
    /// released wheel at 100 goes to 60, 20, then 0.
    /// </summary>
    private static void SpringBack(Transform t, float dt)
    {
        var wheel = t.GameObject.GetComponent<SteeringWheelWidget>();
        wheel?.SpringBack(dt);
        var kids = t.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            if (kids[i].GameObject.ActiveSelf)
            {
                SpringBack(kids[i], dt);
            }
        }
    }

    // --- pointers ----------------------------------------------------------------------------

    /// <summary>A pointer (mouse or touch id) went down at a screen position.</summary>
    public void PointerDown(int id, Vector2 position)
    {
        engine.Replay.Pointer(Replay.ReplayEvent.PointerDown, id, position);
        // A second down without an up in between ends the old capture first, without a click;
        // otherwise a button would keep a press that nothing releases.
        PointerUp(id, position, click: false);
        if (OpenDropdown is { } open)
        {
            for (var i = 0; i < open.Options.Count; i++)
            {
                if (open.ItemRect(this, i).Contains(position))
                {
                    open.Value = i;
                    break;
                }
            }

            open.IsOpen = false;
            OpenDropdown = null;
            // The press is used up by the list, whether it chose an option or only closed it, so
            // the rest of this pointer's gesture must not reach a widget underneath.
            captures[id] = new Capture(null, position);
            return;
        }

        var hit = HitTest(position);
        captures[id] = new Capture(hit, position);
        // A scroll view needs no case here: its drag starts from the position just stored in the
        // capture.
        switch (hit)
        {
            case UiButton b:
                b.Press();
                break;
            case UiSlider s:
                DragSlider(s, position);
                break;
            case UiScrollbar sb:
                DragScrollbar(sb, position);
                break;
            case SteeringWheelWidget w:
                w.Grab();
                // Only later differences from this angle turn the wheel, so grabbing it at any
                // point of the rim does not make it jump.
                w.LastPointerAngle = PointerAngle(w, position);
                break;
            case UiDropdown d:
                d.IsOpen = true;
                OpenDropdown = d;
                break;
        }
    }

    public void PointerMove(int id, Vector2 position)
    {
        engine.Replay.Pointer(Replay.ReplayEvent.PointerMove, id, position);
        if (!captures.TryGetValue(id, out var cap))
        {
            return;
        }

        switch (cap.Target)
        {
            // The target can be destroyed while the pointer is still down, hence the IsAlive test
            // in each case.
            case UiSlider s when s.IsAlive:
                DragSlider(s, position);
                break;
            case UiScrollbar sb when sb.IsAlive:
                DragScrollbar(sb, position);
                break;
            case UiScrollView v when v.IsAlive:
                v.Drag(this, position - cap.Last);
                break;
            case SteeringWheelWidget w when w.IsAlive:
                var a = PointerAngle(w, position);
                // The pointer angle jumps between 180 and -180 straight below the centre: moving
                // from 179 to -179 is a turn of 2 degrees but a raw difference of -358, so the
                // difference goes through Euler.Signed before it is added.
                w.Angle += Euler.Signed(a - w.LastPointerAngle);
                w.LastPointerAngle = a;
                break;
        }

        // Capture is a value type, so the changed copy has to be stored back; scroll views measure
        // their next step from Last.
        captures[id] = cap with { Last = position };
    }

    public void PointerUp(int id, Vector2 position)
    {
        engine.Replay.Pointer(Replay.ReplayEvent.PointerUp, id, position);
        PointerUp(id, position, click: true);
    }

    private void PointerUp(int id, Vector2 position, bool click)
    {
        if (!captures.Remove(id, out var cap))
        {
            return;
        }

        switch (cap.Target)
        {
            case UiButton b when b.IsAlive:
                // Sliding off before letting go cancels the click but still releases the button.
                // With two pointers on one button, only the last release raises its events, and
                // that one decides about the click.
                var over = b.GetComponent<UiRect>() is { } r && r.GetScreenRect(this).Contains(position);
                b.Release(click && over);
                break;
            case SteeringWheelWidget w when w.IsAlive:
                w.LetGo();
                break;
        }
    }

    /// <summary>The topmost widget (or blocking panel) under a point, or null.</summary>
    public Component? HitTest(Vector2 position)
    {
        Component? best = null;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsAlive || !canvas.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var found = HitTree(canvas.Transform, position);
            if (found is not null)
            {
                best = found;
            }
        }

        return best;
    }

    /// <summary>
    /// Children are tested even when the point is outside their parent's rectangle, but an inactive
    /// object hides its whole subtree.
    /// </summary>
    private Component? HitTree(Transform t, Vector2 p)
    {
        if (!t.GameObject.ActiveInHierarchy)
        {
            return null;
        }

        Component? found = null;
        var rect = t.GameObject.GetComponent<UiRect>();
        if (rect is not null && rect.BlocksPointer && rect.GetScreenRect(this).Contains(p))
        {
            // A blocking rectangle without a control returns itself, which stops the press from
            // reaching what lies beneath. This also holds for a child over a button: it must not
            // block the pointer if the button is to get the press.
            found = Interactive(t.GameObject) ?? (Component)rect;
        }

        // Later children draw on top, so they win.
        var kids = t.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var child = HitTree(kids[i], p);
            if (child is not null)
            {
                found = child;
            }
        }

        return found;
    }

    /// <summary>
    /// If an object carries several controls, the first in this order wins.
    /// </summary>
    private static Component? Interactive(GameObject go) =>
        (Component?)go.GetComponent<UiButton>() ?? (Component?)go.GetComponent<UiSlider>() ?? (Component?)go.GetComponent<UiDropdown>()
        ?? (Component?)go.GetComponent<UiScrollbar>() ?? (Component?)go.GetComponent<SteeringWheelWidget>() ?? go.GetComponent<UiScrollView>();

    /// <summary>
    /// A rectangle at X 100, 200 wide, pressed at 150 gives 0.25; points beyond the ends are
    /// clamped by SetNormalized.
    /// </summary>
    private void DragSlider(UiSlider s, Vector2 p)
    {
        var r = s.GetComponent<UiRect>()!.GetScreenRect(this);
        s.SetNormalized(r.Width > 0 ? (p.X - r.X) / r.Width : 0);
    }

    /// <summary>
    /// A bar taller than wide runs from 0 at the top to 1 at the bottom; any other, a square
    /// included, runs left to right.
    /// </summary>
    private void DragScrollbar(UiScrollbar s, Vector2 p)
    {
        var r = s.GetComponent<UiRect>()!.GetScreenRect(this);
        s.Value = r.Height > r.Width ? (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (p.X - r.X) / r.Width : 0);
    }

    private float PointerAngle(SteeringWheelWidget w, Vector2 p)
    {
        var c = w.GetComponent<UiRect>()!.GetScreenRect(this).Center;
        // Screen y is down, so atan2(x, -y) is 0 straight up and grows clockwise.
        return MathF.Atan2(p.X - c.X, -(p.Y - c.Y)) * Euler.Rad2Deg;
    }

    // --- controls by name (scripts, tests) ------------------------------------------------------

    /// <summary>Finds an active control by its object's name.</summary>
    public GameObject? FindControl(string name) => engine.Objects.Find(name);

    /// <summary>
    /// The button stays pressed, or the wheel held, until a matching Release. True means a control
    /// was found, even if the button is not interactable.
    /// </summary>
    public bool Press(string name)
    {
        engine.Replay.Control(Replay.ReplayEvent.Press, name);
        var go = FindControl(name);
        switch (InteractiveOf(go))
        {
            case UiButton b:
                b.Press();
                return true;
            case SteeringWheelWidget w:
                w.Grab();
                return true;
            default:
                return false;
        }
    }

    public bool Release(string name)
    {
        engine.Replay.Control(Replay.ReplayEvent.Release, name);
        var go = FindControl(name);
        switch (InteractiveOf(go))
        {
            case UiButton b:
                // No position is involved, so this counts as a release over the button and can
                // click it.
                b.Release();
                return true;
            case SteeringWheelWidget w:
                w.LetGo();
                return true;
            default:
                return false;
        }
    }

    public bool Click(string name)
    {
        engine.Replay.Control(Replay.ReplayEvent.Click, name);
        if (FindControl(name)?.GetComponent<UiButton>() is not { } b)
        {
            return false;
        }

        b.Click();
        return true;
    }

    /// <summary>Sets a slider's, dropdown's, scrollbar's or steering wheel's value by name.</summary>
    public bool Set(string name, float value)
    {
        engine.Replay.Control(Replay.ReplayEvent.Set, name, value);
        var go = FindControl(name);
        switch (InteractiveOf(go))
        {
            case UiSlider s:
                s.Value = value;
                return true;
            case UiDropdown d:
                // The cast drops the fraction, so 2.9 selects option 2; the setter then clamps to
                // the options.
                d.Value = (int)value;
                return true;
            case UiScrollbar sb:
                sb.Value = value;
                return true;
            case SteeringWheelWidget w:
                // The value is a fraction of full lock: 0.5 with a maximum of 200 gives 100
                // degrees. A wheel that is not held starts springing back at the next Update.
                w.Angle = value * w.MaximumAngle;
                return true;
            default:
                return false;
        }
    }

    private static Component? InteractiveOf(GameObject? go) => go is null ? null : Interactive(go);

    private readonly record struct Capture(Component? Target, Vector2 Last);
}
