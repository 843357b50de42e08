using Sideways.Engine.Text;

namespace Sideways.Game.Flow;

/// <summary>
/// A label text made of a fixed prefix and a number pattern, kept per whole number so that a label
/// refreshed every frame does not make a new string each time.
/// </summary>
public sealed class LabelCache
{
    private const int Cached = 1000;
    private readonly string prefix;
    private readonly string pattern;
    private readonly string?[] texts = new string?[Cached];

    public LabelCache(string prefix, string pattern)
    {
        this.prefix = prefix;
        this.pattern = pattern;
    }

    /// <summary>The prefix followed by <paramref name="value"/> in the pattern.</summary>
    public string Text(double value)
    {
        // The patterns round halves away from zero; the cache slot must follow the same rounding.
        var whole = Math.Round(value, MidpointRounding.AwayFromZero);
        if (whole >= 0 && whole < Cached)
        {
            var i = (int)whole;
            return texts[i] ??= prefix + NumberFormat.Format(whole, pattern);
        }

        return prefix + NumberFormat.Format(value, pattern);
    }
}
