using System.Numerics;

namespace Sideways.Engine.Input;

/// <summary>
/// The input model the game reads: keys held and went-down-this-frame, named axes with keyboard
/// smoothing, mouse and scroll axes, device acceleration. Fed by the desktop layer or a script.
/// </summary>
public sealed class InputState
{
    /// <summary>Keyboard axes rise and fall at 3 per second and snap through zero.</summary>
    public const float Sensitivity = 3f;
    public const float Gravity = 3f;

    private const int KeyCount = (int)Key.Count;
    private readonly bool[] fed = new bool[KeyCount];
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] previous = new bool[KeyCount];
    private readonly Dictionary<string, AxisState> axes = new(StringComparer.Ordinal);
    private float mouseDx;
    private float mouseDy;
    private float scroll;
    private float frameMouseX;
    private float frameMouseY;
    private float frameScroll;
    private Vector3 acceleration;

    /// <summary>Takes down what is fed, for replays.</summary>
    internal Replay.ReplayRecorder? Recorder;

    public InputState()
    {
        axes["Horizontal"] = new AxisState(Key.D, Key.A, Key.Right, Key.Left);
        axes["Vertical"] = new AxisState(Key.W, Key.S, Key.Up, Key.Down);
    }

    // --- feeding (desktop layer, script playback) -------------------------------------------

    public void SetKey(Key key, bool down)
    {
        if (key is > Key.None and < Key.Count)
        {
            // Devices say every key's state every frame: only a change is news for a replay.
            if (fed[(int)key] != down)
            {
                Recorder?.Key(key, down);
            }

            fed[(int)key] = down;
        }
    }

    public bool IsFed(Key key) => fed[(int)key];

    /// <summary>An analogue value (gamepad stick, script's axis line) held until changed; NaN clears it.</summary>
    public void SetAnalog(string axis, float value)
    {
        Recorder?.Analog(axis, value);
        if (axis == "AccelerationX")
        {
            acceleration.X = float.IsFinite(value) ? value : 0f;
            return;
        }

        if (axis == "AccelerationY")
        {
            acceleration.Y = float.IsFinite(value) ? value : 0f;
            return;
        }

        if (axis == "AccelerationZ")
        {
            acceleration.Z = float.IsFinite(value) ? value : 0f;
            return;
        }

        if (!axes.TryGetValue(axis, out var a))
        {
            a = new AxisState(Key.None, Key.None, Key.None, Key.None);
            axes[axis] = a;
        }

        a.Analog = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    public void AddMouseDelta(float dx, float dy)
    {
        Recorder?.MouseDelta(dx, dy);
        mouseDx += dx;
        mouseDy += dy;
    }

    public void AddScroll(float notches)
    {
        Recorder?.Scroll(notches);
        scroll += notches;
    }

    /// <summary>The device's acceleration in g; a device's NaN reads as 0.</summary>
    public Vector3 Acceleration
    {
        get => acceleration;
        set
        {
            Recorder?.Acceleration(value);
            acceleration = new Vector3(Finite(value.X), Finite(value.Y), Finite(value.Z));
        }
    }

    public static bool IsAxisName(string name) =>
        name is "Horizontal" or "Vertical" or "Mouse X" or "Mouse Y" or "Mouse ScrollWheel" or "AccelerationX" or "AccelerationY" or "AccelerationZ";

    // --- reading (game) ----------------------------------------------------------------------

    public bool GetKey(Key key) => held[(int)key];

    public bool GetKeyDown(Key key) => held[(int)key] && !previous[(int)key];

    public bool GetKeyUp(Key key) => !held[(int)key] && previous[(int)key];

    /// <summary>"Jump" is Space (or the gamepad's A).</summary>
    public bool GetButton(string name) => name == "Jump" && (GetKey(Key.Space) || GetKey(Key.PadA));

    public bool GetButtonDown(string name) => name == "Jump" && (GetKeyDown(Key.Space) || GetKeyDown(Key.PadA));

    /// <summary>Smoothed axis value in [-1, 1] (mouse axes: this frame's motion).</summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Mouse X":
                return frameMouseX;
            case "Mouse Y":
                return frameMouseY;
            case "Mouse ScrollWheel":
                return frameScroll;
        }

        if (!axes.TryGetValue(name, out var a))
        {
            return 0f;
        }

        return MathF.Abs(a.Analog) > MathF.Abs(a.Smoothed) ? a.Analog : a.Smoothed;
    }

    /// <summary>Unsmoothed axis: -1, 0 or 1 from keys, or the analogue value.</summary>
    public float GetAxisRaw(string name)
    {
        if (!axes.TryGetValue(name, out var a))
        {
            return GetAxis(name);
        }

        var raw = a.Raw(held);
        return MathF.Abs(a.Analog) > MathF.Abs(raw) ? a.Analog : raw;
    }

    // --- frame ---------------------------------------------------------------------------------

    /// <summary>Whether the gamepad (rather than the keyboard) was the last thing the player touched; the desktop sets it.</summary>
    public bool GamepadLastUsed { get; set; }

    /// <summary>Gamepad rumble asked for this frame, 0 to 1: the heavy (low) motor and the light (high) one.</summary>
    public float RumbleLow { get; private set; }

    public float RumbleHigh { get; private set; }

    /// <summary>Asks the gamepad to rumble this frame; several asks keep the strongest per motor.</summary>
    public void Rumble(float low, float high)
    {
        RumbleLow = Math.Clamp(MathF.Max(RumbleLow, float.IsFinite(low) ? low : 0f), 0f, 1f);
        RumbleHigh = Math.Clamp(MathF.Max(RumbleHigh, float.IsFinite(high) ? high : 0f), 0f, 1f);
    }

    internal void BeginFrame(double unscaledSeconds)
    {
        var dt = (float)unscaledSeconds;
        (RumbleLow, RumbleHigh) = (0f, 0f);
        Array.Copy(fed, held, KeyCount);
        // Unity-like mouse axes: motion in pixels × 0.1, scroll notches × 0.1.
        frameMouseX = mouseDx * 0.1f;
        frameMouseY = mouseDy * 0.1f;
        frameScroll = scroll * 0.1f;
        mouseDx = 0;
        mouseDy = 0;
        scroll = 0;
        foreach (var a in axes.Values)
        {
            a.Smooth(held, dt);
        }
    }

    /// <summary>A frame the game does not see (an advert covers it): motion made meanwhile goes to the advert.</summary>
    internal void Hold()
    {
        mouseDx = 0;
        mouseDy = 0;
        scroll = 0;
    }

    internal void EndFrame() => Array.Copy(held, previous, KeyCount);

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private sealed class AxisState
    {
        private readonly Key positive;
        private readonly Key negative;
        private readonly Key altPositive;
        private readonly Key altNegative;

        public AxisState(Key positive, Key negative, Key altPositive, Key altNegative)
        {
            this.positive = positive;
            this.negative = negative;
            this.altPositive = altPositive;
            this.altNegative = altNegative;
        }

        public float Smoothed { get; private set; }

        public float Analog { get; set; }

        public float Raw(bool[] keys)
        {
            var p = keys[(int)positive] || keys[(int)altPositive];
            var n = keys[(int)negative] || keys[(int)altNegative];
            return (p ? 1f : 0f) - (n ? 1f : 0f);
        }

        public void Smooth(bool[] keys, float dt)
        {
            var target = Raw(keys);
            if (target != 0f)
            {
                // Snap: pressing the other way starts from zero, not from the old side.
                if (MathF.Sign(target) != MathF.Sign(Smoothed) && Smoothed != 0f)
                {
                    Smoothed = 0f;
                }

                Smoothed = Math.Clamp(Smoothed + (target * Sensitivity * dt), -1f, 1f);
            }
            else if (Smoothed != 0f)
            {
                var fall = Gravity * dt;
                Smoothed = MathF.Abs(Smoothed) <= fall ? 0f : Smoothed - (MathF.Sign(Smoothed) * fall);
            }
        }
    }
}
