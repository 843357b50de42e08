using System.Numerics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Text;

namespace Sideways.Engine.Ui;

/// <summary>The root of a UI tree; canvases with a higher sort order draw on top.</summary>
public sealed class Canvas : Component
{
    public int SortOrder;

    protected internal override void OnCreated() => Engine.Ui.AddCanvas(this);

    protected internal override void OnDestroyed() => Engine.Ui.RemoveCanvas(this);
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public sealed class UiText : Component
{
    private string text = string.Empty;

    // Characters set through SetText: a read-out that changes every frame keeps them here and becomes a
    // string only when someone asks for Text, so drawing from Chars allocates nothing.
    private char[] chars = Array.Empty<char>();
    private int length;
    private bool inChars;

    public string Text
    {
        get
        {
            if (inChars)
            {
                text = new string(chars, 0, length);
                inChars = false;
            }

            return text;
        }

        set
        {
            text = value ?? string.Empty;
            inChars = false;
        }
    }

    /// <summary>The shown characters, without making a string of them.</summary>
    public ReadOnlySpan<char> Chars => inChars ? chars.AsSpan(0, length) : text.AsSpan();

    /// <summary>Shows a copy of <paramref name="value"/>; no allocation once the buffer is large enough.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        // The buffer is made on the first call, which usually shows what the label already says: the
        // first change mid-drive then finds it ready.
        if (chars.Length < value.Length || chars.Length == 0)
        {
            var grown = new char[Math.Max(32, value.Length * 2)];
            if (inChars)
            {
                chars.AsSpan(0, length).CopyTo(grown);
            }

            chars = grown;
        }

        if (value.SequenceEqual(Chars))
        {
            return;
        }

        value.CopyTo(chars);
        length = value.Length;
        inChars = true;
    }

    /// <summary>
    /// Shows <paramref name="prefix"/> and <paramref name="value"/> in a number pattern: a read-out refreshed
    /// every frame makes no string. Only a prefix too long for the scratch buffer costs one.
    /// </summary>
    public void SetNumber(double value, string pattern, ReadOnlySpan<char> prefix = default)
    {
        Span<char> buffer = stackalloc char[160];
        if (prefix.Length < buffer.Length && NumberFormat.TryFormat(value, pattern, buffer[prefix.Length..], out var written))
        {
            prefix.CopyTo(buffer);
            SetText(buffer[..(prefix.Length + written)]);
            return;
        }

        Text = string.Concat(prefix, NumberFormat.Format(value, pattern));
    }

    public float FontSize = 28;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Outline = true;
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
}

public sealed class UiImage : Component
{
    public Color Color = Color.White;
    public Texture2D? Texture;
    public ImageShape Shape = ImageShape.RoundedRectangle;
    public FillMethod Fill = FillMethod.None;

    /// <summary>0..1 of the image shown, from the left (horizontal), bottom (vertical) or top clockwise (radial).</summary>
    public float FillAmount = 1f;

    /// <summary>Degrees the image is turned about its centre (needles, the steering wheel).</summary>
    public float Rotation;
}

/// <summary>A button: press and release from pointers or scripts; a click is a release over the button.</summary>
public sealed class UiButton : Component
{
    public bool Interactable = true;
    public Color Normal = new(0.15f, 0.17f, 0.22f, 0.85f);
    public Color PressedColor = new(0.95f, 0.55f, 0.1f, 0.95f);

    /// <summary>A switch (lights, indicators, slow motion): drawn with a lamp that shows <see cref="On"/>.</summary>
    public bool IsToggle;

    /// <summary>A toggle's state, lit when true; whoever owns the state sets it every frame.</summary>
    public bool On;

    /// <summary>Colour of a lit toggle's lamp and edge.</summary>
    public Color OnColor = new(1f, 0.72f, 0.18f, 1f);
    private int pointers;

    public event Action? Pressed;

    public event Action? Released;

    public event Action? Clicked;

    public bool IsPressed => pointers > 0;

    public void Press()
    {
        if (!Interactable)
        {
            return;
        }

        pointers++;
        if (pointers == 1)
        {
            Pressed?.Invoke();
        }
    }

    public void Release(bool click = true)
    {
        if (pointers == 0)
        {
            return;
        }

        pointers--;
        if (pointers == 0)
        {
            Released?.Invoke();
            if (click && Interactable)
            {
                Clicked?.Invoke();
            }
        }
    }

    /// <summary>A tap: press then release.</summary>
    public void Click()
    {
        Press();
        Release();
    }
}

public sealed class UiSlider : Component
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    private float value;

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set => SetValue(value);
    }

    public float Normalized => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Clamped to the range (non-finite values keep the old one), like the toolkit's slider.</summary>
    public void SetValue(float v)
    {
        if (!float.IsFinite(v))
        {
            return;
        }

        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == value)
        {
            return;
        }

        value = v;
        ValueChanged?.Invoke(v);
    }

    public void SetNormalized(float t) => SetValue(MinValue + (Math.Clamp(t, 0f, 1f) * (MaxValue - MinValue)));
}

public sealed class UiDropdown : Component
{
    public readonly List<string> Options = new();
    public bool IsOpen;
    private int value;

    public event Action<int>? ValueChanged;

    /// <summary>The chosen option; out-of-range values are clamped to the options, like the toolkit does.</summary>
    public int Value
    {
        get => value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value)
            {
                return;
            }

            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public string CaptionText => value >= 0 && value < Options.Count ? Options[value] : string.Empty;

    /// <summary>Screen rectangle of option <paramref name="index"/> in the open list, below the dropdown.</summary>
    public ScreenRect ItemRect(UiSystem ui, int index)
    {
        var r = GetComponent<UiRect>()!.GetScreenRect(ui);
        return new ScreenRect(r.X, r.Y + (r.Height * (index + 1)), r.Width, r.Height);
    }
}

public sealed class UiScrollbar : Component
{
    public float Size = 0.2f;
    private float value;

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : this.value;
            if (v == this.value)
            {
                return;
            }

            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }
}

/// <summary>A clipped view over a larger content rectangle, dragged by pointers.</summary>
public sealed class UiScrollView : Component
{
    public UiRect? Content;
    public bool Horizontal = true;
    public bool Vertical = true;
    private Vector2 normalized;

    /// <summary>0..1 on each axis (0,0 shows the content's top-left).</summary>
    public Vector2 NormalizedPosition
    {
        get => normalized;
        set => normalized = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
    }

    internal void Drag(UiSystem ui, Vector2 deltaPixels)
    {
        if (Content is null)
        {
            return;
        }

        var view = GetComponent<UiRect>()!.GetScreenRect(ui);
        var content = Content.GetScreenRect(ui);
        var spareX = content.Width - view.Width;
        var spareY = content.Height - view.Height;
        var n = normalized;
        if (Horizontal && spareX > 1)
        {
            n.X -= deltaPixels.X / spareX;
        }

        if (Vertical && spareY > 1)
        {
            n.Y -= deltaPixels.Y / spareY;
        }

        NormalizedPosition = n;
    }
}

/// <summary>The on-screen steering wheel: dragged round by a pointer, springs back to 0 when let go.</summary>
public sealed class SteeringWheelWidget : Component
{
    public float MaximumAngle = 200f;

    /// <summary>Degrees per second the wheel turns back when released.</summary>
    public float ReturnSpeed = 400f;
    private float angle;

    public bool Held { get; internal set; }

    public float Angle
    {
        get => angle;
        set => angle = float.IsFinite(value) ? Math.Clamp(value, -MaximumAngle, MaximumAngle) : angle;
    }

    /// <summary>The clamped value in [-1, 1]; positive turns right.</summary>
    public float Value => MaximumAngle > 0 ? Math.Clamp(angle / MaximumAngle, -1f, 1f) : 0f;

    internal float LastPointerAngle { get; set; }

    public void Grab() => Held = true;

    public void LetGo() => Held = false;

    internal void SpringBack(float dt)
    {
        if (Held || angle == 0f)
        {
            return;
        }

        var step = ReturnSpeed * dt;
        angle = MathF.Abs(angle) <= step ? 0f : angle - (MathF.Sign(angle) * step);
    }
}
