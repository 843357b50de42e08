/*
 * Checks how the engine's actions map to keyboard keys and pad buttons: defaults, rebinding,
 * storage, conflicts, press-to-capture and damaged stored values. Each test builds an engine over
 * a PreferenceStore and works on its Bindings by action index. KeyOf and PadOf answer for an
 * action, while PhysicalFor takes a default key or button and returns the one now bound in its
 * place.
 */
using Sideways.Engine.Input;
using Sideways.Engine.Storage;

namespace Sideways.Engine.Tests.Input;

public class InputBindingsTests
{
    /// <summary>
    /// These are positions in InputBindings.Actions, so they must follow any change in that table's
    /// order.
    /// </summary>
    private const int Throttle = 0;
    private const int Handbrake = 4;
    private const int Nitro = 5;
    private const int LookBack = 6;
    private const int Camera = 7;

    /// <summary>
    /// Without a store each engine gets a new, empty one, so tests share no bindings; passing the
    /// same store twice plays a restart.
    /// </summary>
    private static GameEngine Engine(PreferenceStore? prefs = null) => new(new EngineOptions { Prefs = prefs ?? new PreferenceStore(), Log = _ => { } });

    [Fact]
    public void Defaults_EveryActionOnItsOwnKey_OtherKeysReadThemselves()
    {
        var b = Engine().Bindings;
        for (var i = 0; i < InputBindings.Actions.Length; i++)
        {
            Assert.Equal(InputBindings.Actions[i].Logical, b.KeyOf(i));
            Assert.Equal(InputBindings.Actions[i].Logical, b.PhysicalFor(InputBindings.Actions[i].Logical));
            Assert.False(b.Conflicts(i, pad: false) || b.Conflicts(i, pad: true));
        }

        Assert.Equal(Key.Q, b.PhysicalFor(Key.Q));
        Assert.Equal(Key.None, b.PadOf(Throttle)); // the pad's throttle is its trigger, not a button
    }

    /// <summary>A choice is kept in the store under our own key and read back by the next start.</summary>
    [Fact]
    public void Rebinding_IsStoredUnderOurKeys_AndReadByTheNextStart()
    {
        var prefs = new PreferenceStore();
        var b = Engine(prefs).Bindings;
        b.Bind(Handbrake, Key.LeftShift);
        b.Bind(LookBack, Key.PadX);
        // The stored number is the key's enum value plus one, so a test that writes the store
        // directly must add the one too.
        Assert.Equal((int)Key.LeftShift + 1, prefs.GetInt("Bind Handbrake Key"));
        Assert.Equal((int)Key.PadX + 1, prefs.GetInt("Bind Look Back Pad"));

        var next = Engine(prefs).Bindings;
        // Space is the handbrake's default key, so asking for Space gives its new key, LeftShift.
        Assert.Equal(Key.LeftShift, next.PhysicalFor(Key.Space));
        Assert.Equal(Key.PadX, next.PhysicalFor(Key.PadB));
        Assert.Equal(Key.LeftShift, next.KeyOf(Handbrake));

        // A pad button is no key and a key no pad button; the pad's axes take no button.
        next.Bind(Handbrake, Key.PadY);
        next.Bind(Throttle, Key.PadA);
        Assert.Equal(Key.LeftShift, next.KeyOf(Handbrake));
        Assert.Equal(Key.None, next.PadOf(Throttle));
    }

    /// <summary>What the desktop reads each frame follows every change at once: a rebind, another, a reset.</summary>
    [Fact]
    public void PhysicalKeys_FollowEachRebindAndTheReset_Immediately()
    {
        var prefs = new PreferenceStore();
        var b = Engine(prefs).Bindings;
        Assert.Equal(Key.Space, b.PhysicalFor(Key.Space));
        b.Bind(Handbrake, Key.LeftShift);
        Assert.Equal(Key.LeftShift, b.PhysicalFor(Key.Space));
        b.Bind(Handbrake, Key.E);
        b.Bind(Camera, Key.PadX);
        Assert.Equal((Key.E, Key.PadX, Key.K), (b.PhysicalFor(Key.Space), b.PhysicalFor(Key.PadY), b.PhysicalFor(Key.K)));
        b.ResetToDefaults();
        Assert.Equal((Key.Space, Key.PadY), (b.PhysicalFor(Key.Space), b.PhysicalFor(Key.PadY)));
        // Written past Bind, yet the next lookup must see it: N, nitro's default, now gives M.
        prefs.SetInt("Bind Nitro Key", (int)Key.M + 1); // as stored by another screen
        Assert.Equal(Key.M, b.PhysicalFor(Key.N));
    }

    /// <summary>
    /// K is the camera's default key. Binding nitro to it is accepted and marks both actions, but
    /// on the keyboard side alone.
    /// </summary>
    [Fact]
    public void TwoActionsOnOneKey_BothShowTheConflict_UntilResetToDefaults()
    {
        var b = Engine().Bindings;
        b.Bind(Nitro, Key.K);
        Assert.True(b.Conflicts(Nitro, pad: false));
        Assert.True(b.Conflicts(Camera, pad: false));
        Assert.False(b.Conflicts(Handbrake, pad: false));
        Assert.False(b.Conflicts(Nitro, pad: true));

        b.ResetToDefaults();
        Assert.Equal(Key.N, b.KeyOf(Nitro));
        Assert.False(b.Conflicts(Camera, pad: false));
    }

    /// <summary>Press-to-rebind: the next key (or button) binds; the other device's presses wait; Esc gives up.</summary>
    [Fact]
    public void Capture_TakesTheNextPressOfItsDevice_EscapeCancels()
    {
        var b = Engine().Bindings;
        b.Capture(Handbrake, pad: false);
        b.Captured(Key.PadA);
        Assert.Equal(Handbrake, b.Capturing);
        b.Captured(Key.E);
        // -1 means no capture is running.
        Assert.Equal(-1, b.Capturing);
        Assert.Equal(Key.E, b.KeyOf(Handbrake));

        b.Capture(Handbrake, pad: false);
        b.Captured(Key.Escape);
        Assert.Equal(-1, b.Capturing);
        Assert.Equal(Key.E, b.KeyOf(Handbrake));

        // X is a keyboard key, so the pad capture stays open until the shoulder button arrives.
        b.Capture(Camera, pad: true);
        b.Captured(Key.X);
        b.Captured(Key.PadLeftShoulder);
        Assert.Equal(Key.PadLeftShoulder, b.PadOf(Camera));

        b.Capture(Throttle, pad: true); // nothing to bind on the pad
        Assert.Equal(-1, b.Capturing);
    }

    /// <summary>
    /// The same bad number goes into the key and the pad entry. int.MinValue is the extreme: taking
    /// off the stored plus one would wrap round to a large positive number.
    /// </summary>
    [Theory]
    [InlineData(999)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void DamagedStoredChoice_FallsBackToTheDefault(int stored)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("Bind Handbrake Key", stored);
        prefs.SetInt("Bind Handbrake Pad", stored);
        var b = Engine(prefs).Bindings;
        Assert.Equal(Key.Space, b.KeyOf(Handbrake));
        Assert.Equal(Key.PadA, b.PadOf(Handbrake));
    }
}
