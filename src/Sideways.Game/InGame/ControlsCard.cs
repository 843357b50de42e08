using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Controls;
using Sideways.Game.Flow;

namespace Sideways.Game.InGame;

/// <summary>
/// The controls card: every action with its key, or its gamepad button once the pad was the last thing
/// touched. It opens by itself over a new player's first drive and from the pause panel's "Controls".
/// </summary>
public sealed class ControlsCard : Component
{
    public const string PanelName = "Controls Card";
    public const string CloseButtonName = "Controls Card Close";
    public const string OpenButtonName = "Controls Button";

    /// <summary>Opens by itself on the first drive while "Controls Card Seen" is 0.</summary>
    public bool FirstDrive = true;
    public GameObject? Panel;
    public UiText? Device;
    public UiText?[] Inputs = [];
    public string KeyboardWord = "Keyboard";
    public string GamepadWord = "Gamepad";

    private bool? shownForPad;

    public bool IsOpen => Panel.Exists() && Panel!.ActiveSelf;

    public void Open()
    {
        if (Panel.Exists())
        {
            Panel!.Transform.SetAsLastSibling();
            Panel.SetActive(true);
            shownForPad = null;
        }
    }

    public void Close()
    {
        Panel?.SetActive(false);
        Engine.Prefs.SetInt(PrefKeys.ControlsCardSeen, 1);
    }

    protected override void OnFirstActivated()
    {
        if (FirstDrive && Engine.Prefs.GetInt(PrefKeys.ControlsCardSeen) == 0)
        {
            Open();
        }
    }

    protected override void OnFrame()
    {
        if (!IsOpen)
        {
            return;
        }

        var input = Engine.Input;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.PadA))
        {
            Close();
            return;
        }

        var pad = input.GamepadLastUsed;
        if (shownForPad == pad)
        {
            return;
        }

        shownForPad = pad;
        if (Device.Exists())
        {
            Device!.Text = pad ? GamepadWord : KeyboardWord;
        }

        for (var i = 0; i < Inputs.Length && i < ControlActions.All.Length; i++)
        {
            if (Inputs[i].Exists())
            {
                Inputs[i]!.Text = Shown(i, pad);
            }
        }
    }

    /// <summary>What a row shows: the player's own key or button where it was rebound, the default otherwise.</summary>
    private string Shown(int row, bool pad)
    {
        var action = ControlActions.All[row];
        if (action.Bound < 0)
        {
            return pad ? action.Gamepad : action.Keyboard;
        }

        var b = Engine.Bindings;
        var i = action.Bound;
        if (pad)
        {
            return b.PadOf(i) == Key.None ? action.Gamepad : BindingsPage.NameOf(b.PadOf(i));
        }

        // Throttle, brake and steering keep their arrow keys beside the chosen ones; steering shows left and right.
        return row switch
        {
            0 => BindingsPage.NameOf(b.KeyOf(i)) + " / ↑",
            1 => BindingsPage.NameOf(b.KeyOf(i)) + " / ↓",
            2 => BindingsPage.NameOf(b.KeyOf(i)) + " " + BindingsPage.NameOf(b.KeyOf(i + 1)) + " / ← →",
            _ => BindingsPage.NameOf(b.KeyOf(i)),
        };
    }

    /// <summary>The card, hidden, on the level's canvas; the component goes on <paramref name="holder"/>.</summary>
    public static ControlsCard Build(GameEngine engine, Transform canvas, GameObject holder, bool turkish)
    {
        var card = holder.AddComponent<ControlsCard>();
        var panel = PanelUi.Rect(engine, canvas, PanelName, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 540));
        panel.AddComponent<UiImage>().Color = new Color(0.07f, 0.08f, 0.11f, 0.94f);
        var p = panel.Transform;
        var top = new Vector2(0.5f, 0f);
        PanelUi.Label(engine, p, "Controls Card Title", turkish ? "Kontroller" : "Controls", 34, top, new Vector2(0, 16), new Vector2(560, 46)).Color = PanelUi.Accent;
        card.Device = PanelUi.Label(engine, p, "Controls Card Device", string.Empty, 20, top, new Vector2(0, 60), new Vector2(560, 28));
        var actions = ControlActions.All;
        card.Inputs = new UiText?[actions.Length];
        for (var i = 0; i < actions.Length; i++)
        {
            var y = 98 + (i * 33);
            PanelUi.Label(engine, p, "Controls Card Action " + i, turkish ? actions[i].Turkish : actions[i].English, 21, top, new Vector2(-130, y), new Vector2(280, 30)).Align = TextAlign.Left;
            var keys = PanelUi.Label(engine, p, "Controls Card Input " + i, actions[i].Keyboard, 21, top, new Vector2(150, y), new Vector2(240, 30));
            keys.Align = TextAlign.Right;
            keys.Color = new Color(1f, 0.85f, 0.45f, 1f);
            card.Inputs[i] = keys;
        }

        var close = PanelUi.Button(engine, p, CloseButtonName, turkish ? "Tamam" : "Got it", new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(220, 52), 26);
        close.Clicked += card.Close;
        (card.Panel, card.KeyboardWord, card.GamepadWord) = (panel, turkish ? "Klavye" : "Keyboard", turkish ? "Oyun kolu" : "Gamepad");
        // On the card's dark ground the texts read without an outline.
        var texts = new List<UiText>();
        panel.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var text in texts)
        {
            text.Outline = false;
        }

        panel.SetActive(false);
        return card;
    }
}
