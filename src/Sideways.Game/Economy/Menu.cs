/*
 * Keeps the wallet text in step with the stored balance and switches the start-up panels after a
 * short wait. First activation starts the panel sequence and shifts the scroll views; from then on
 * each frame rereads the balance, which is how changes made elsewhere reach the screen.
 */
using Sideways.Game.Flow;
using System.Collections;
using Sideways.Engine.Scene;
using Sideways.Engine.Text;
using Sideways.Engine.Time;
using Sideways.Engine.Ui;

namespace Sideways.Game.Economy;

/// <summary>The garage's main screen: the wallet read-out, the start-up panels and the money cheat.</summary>
public sealed class Menu : Component
{
    public List<GameObject?> Paneling = [null, null];
    public List<UiScrollView?> Scrolling = [null, null, null, null];
    public UiText? Moneying;
    internal string Database = string.Empty;
    internal int Number;
    public bool Reset;
    internal int Cheats = 1;

    private readonly WaitSeconds panelWait = new(0.2f);
    /// <summary>
    /// Starts at a value no ordinary balance has, so the first frame writes the text.
    /// </summary>
    private int shownNumber = int.MinValue;

    public void ParaHilesi()
    {
        // Counting starts at 1, so the fourth call reaches 5 and sets the balance, as does each
        // later call.
        Cheats += 1;
        if (Cheats > 4)
        {
            Engine.Prefs.SetInt(PrefKeys.Money, 1000000);
        }
    }

    protected override void OnFirstActivated()
    {
        StartSequence(Panellings());
        Database = "Money";
        for (var i = 0; i < Scrolling.Count; i++)
        {
            var view = Scrolling[i];
            if (view.Exists())
            {
                var p = view!.NormalizedPosition;
                view.NormalizedPosition = new System.Numerics.Vector2(p.X + 0.03f, p.Y);
            }
        }
    }

    protected override void OnFrame() => MoneyFonksiyon();

    private void MoneyFonksiyon()
    {
        // Done before the read below, so the zero shows in the same frame.
        if (Reset)
        {
            Engine.Prefs.SetInt(PrefKeys.Money, 0);
        }

        var stored = Engine.Prefs.GetInt(PrefKeys.Money);
        // The text only changes with the wallet, so it is formatted only then.
        if (Moneying.Exists() && (stored != shownNumber || Moneying!.Text.Length == 0))
        {
            Moneying!.Text = NumberFormat.Format(stored, "0$");
            shownNumber = stored;
        }

        Number = stored;
    }

    private IEnumerator Panellings()
    {
        yield return panelWait;
        SetPanel(0, true);
        SetPanel(1, false);
        SetPanel(2, false);
        SetPanel(3, false);
    }

    private void SetPanel(int i, bool on)
    {
        // Paneling starts with two entries, so indexes 2 and 3 do nothing unless the list is
        // extended.
        if (i < Paneling.Count && Paneling[i].Exists())
        {
            Paneling[i]!.SetActive(on);
        }
    }
}
