using Sideways.Engine.Storage;

namespace Sideways.Engine.Input;

/// <summary>
/// Which physical key or pad button does each rebindable action. The rules read the action's own key (the
/// handbrake reads Space); the desktop reads the physical one the player chose in its place, so the rules
/// never change. Choices are kept in the preference store under "Bind NAME Key" and "Bind NAME Pad" (the
/// engine key + 1; absent means the default).
/// </summary>
public sealed class InputBindings
{
    public readonly record struct Action(string Name, Key Logical, Key DefaultKey, Key PadLogical, Key DefaultPad);

    /// <summary>Rebindable actions; driving axes also keep their arrow keys.</summary>
    public static readonly Action[] Actions =
    [
        new("Throttle", Key.W, Key.W, Key.None, Key.None),
        new("Brake", Key.S, Key.S, Key.None, Key.None),
        new("Steer Left", Key.A, Key.A, Key.None, Key.None),
        new("Steer Right", Key.D, Key.D, Key.None, Key.None),
        new("Handbrake", Key.Space, Key.Space, Key.PadA, Key.PadA),
        new("Nitro", Key.N, Key.N, Key.PadRightShoulder, Key.PadRightShoulder),
        new("Look Back", Key.B, Key.B, Key.PadB, Key.PadB),
        new("Camera", Key.K, Key.K, Key.PadY, Key.PadY),
        new("Pause", Key.Escape, Key.Escape, Key.PadStart, Key.PadStart),
    ];

    private readonly PreferenceStore prefs;
    private readonly string[] keyPrefs = new string[Actions.Length];
    private readonly string[] padPrefs = new string[Actions.Length];

    // Logical key -> the physical one read in its place, rebuilt when a stored value changes.
    private readonly Key[] physical = new Key[(int)Key.Count];
    private int physicalVersion = -1;

    internal InputBindings(PreferenceStore prefs)
    {
        this.prefs = prefs;
        for (var i = 0; i < Actions.Length; i++)
        {
            keyPrefs[i] = "Bind " + Actions[i].Name + " Key";
            padPrefs[i] = "Bind " + Actions[i].Name + " Pad";
        }
    }

    /// <summary>The action waiting for the next key or button the player presses, and on which device; −1 for none.</summary>
    public int Capturing { get; private set; } = -1;

    public bool CapturingPad { get; private set; }

    public static bool IsKeyboardKey(Key k) => k is > Key.None and < Key.PadA;

    public static bool IsPadKey(Key k) => k is >= Key.PadA and < Key.Count;

    /// <summary>The physical key that does an action now.</summary>
    public Key KeyOf(int action) => Read(keyPrefs[action], Actions[action].DefaultKey, keyboard: true);

    /// <summary>The physical pad button that does an action now (None for the pad's axes).</summary>
    public Key PadOf(int action) => Actions[action].PadLogical == Key.None ? Key.None : Read(padPrefs[action], Actions[action].DefaultPad, keyboard: false);

    /// <summary>
    /// The physical key read in place of a logical one: the chosen key of the action that owns it, itself when
    /// no action does. For the desktop, once a frame.
    /// </summary>
    public Key PhysicalFor(Key logical)
    {
        if ((uint)logical >= (uint)physical.Length)
        {
            return logical;
        }

        if (physicalVersion != prefs.Version)
        {
            RebuildPhysical();
        }

        return physical[(int)logical];
    }

    private void RebuildPhysical()
    {
        for (var k = 0; k < physical.Length; k++)
        {
            physical[k] = (Key)k;
        }

        // The first action that owns a key wins, as a scan of the actions would find it.
        for (var i = Actions.Length - 1; i >= 0; i--)
        {
            if (Actions[i].PadLogical != Key.None)
            {
                physical[(int)Actions[i].PadLogical] = PadOf(i);
            }

            physical[(int)Actions[i].Logical] = KeyOf(i);
        }

        physicalVersion = prefs.Version;
    }

    public void Bind(int action, Key physical)
    {
        if ((uint)action >= (uint)Actions.Length)
        {
            return;
        }

        if (IsKeyboardKey(physical))
        {
            prefs.SetInt(keyPrefs[action], (int)physical + 1);
        }
        else if (IsPadKey(physical) && Actions[action].PadLogical != Key.None)
        {
            prefs.SetInt(padPrefs[action], (int)physical + 1);
        }
    }

    /// <summary>Waits for the next press on the keyboard or the pad for <paramref name="action"/>.</summary>
    public void Capture(int action, bool pad)
    {
        Capturing = (uint)action < (uint)Actions.Length && (!pad || Actions[action].PadLogical != Key.None) ? action : -1;
        CapturingPad = pad;
    }

    /// <summary>The desktop's report of the key or button pressed while capturing; Escape cancels a key capture.</summary>
    public void Captured(Key physical)
    {
        if (Capturing < 0)
        {
            return;
        }

        var action = Capturing;
        if (CapturingPad ? IsPadKey(physical) : IsKeyboardKey(physical))
        {
            Capturing = -1;
            if (physical != Key.Escape || Actions[action].DefaultKey == Key.Escape)
            {
                Bind(action, physical);
            }
        }
    }

    public void CancelCapture() => Capturing = -1;

    /// <summary>Whether another action uses the same key (or pad button) as this one.</summary>
    public bool Conflicts(int action, bool pad)
    {
        var mine = pad ? PadOf(action) : KeyOf(action);
        if (mine == Key.None)
        {
            return false;
        }

        for (var i = 0; i < Actions.Length; i++)
        {
            if (i != action && (pad ? PadOf(i) : KeyOf(i)) == mine)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Every action back on its own key and button.</summary>
    public void ResetToDefaults()
    {
        for (var i = 0; i < Actions.Length; i++)
        {
            prefs.SetInt(keyPrefs[i], 0);
            prefs.SetInt(padPrefs[i], 0);
        }

        Capturing = -1;
    }

    private Key Read(string pref, Key fallback, bool keyboard)
    {
        var k = (Key)(prefs.GetInt(pref) - 1);
        return keyboard ? (IsKeyboardKey(k) ? k : fallback) : (IsPadKey(k) ? k : fallback);
    }
}
