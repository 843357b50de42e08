using Sideways.Engine;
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

    /// <summary>
    /// The player's language: Turkish when the stored choice says so, or the system's before anything is stored
    /// (a level started straight from the command line on a fresh settings file).
    /// </summary>
    public static bool IsTurkish(GameEngine engine) =>
        engine.Prefs.HasKey(PrefKeys.Language) ? engine.Prefs.GetInt(PrefKeys.Language) == 0 : engine.App.SystemLanguageIsTurkish;

    protected override void OnFirstActivated()
    {
        // The same rule as every other text of the screen, so one screen never mixes the two languages.
        if (!IsTurkish(Engine))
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
