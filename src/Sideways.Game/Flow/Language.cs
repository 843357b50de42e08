using Sideways.Engine.Scene;
using Sideways.Engine.Ui;

namespace Sideways.Game.Flow;

/// <summary>
/// Puts the Turkish texts into the scene's labels when the stored language is Turkish. The scene holds
/// the English texts, so nothing is done for English.
/// </summary>
public sealed class Language : Component
{
    public UiText?[] Texts = Array.Empty<UiText?>();
    public string[] Strings = Array.Empty<string>();

    private int Number;

    protected override void OnFirstActivated()
    {
        Number = Engine.Prefs.GetInt(PrefKeys.Language);
        if (Number != 0)
        {
            return;
        }

        // A label list longer than its texts would leave the rest in English rather than fault.
        var count = Math.Min(Texts.Length, Strings.Length);
        for (var i = 0; i < count; i++)
        {
            if (Texts[i].Exists())
            {
                Texts[i]!.Text = Strings[i];
            }
        }
    }
}
