using Sideways.Engine.Text;
using Sideways.Engine.Ui;

namespace Sideways.Game.Flow;

/// <summary>
/// A label text made of a fixed prefix and a number pattern, written straight into the label's
/// characters so that a label refreshed every frame makes no new string.
/// </summary>
public sealed class PrefixedNumber
{
    private readonly string prefix;
    private readonly string pattern;

    public PrefixedNumber(string prefix, string pattern)
    {
        this.prefix = prefix;
        this.pattern = pattern;
    }

    /// <summary>Shows the prefix followed by <paramref name="value"/> in the pattern.</summary>
    public void Show(UiText label, double value)
    {
        if (prefix.Length + pattern.Length > 96)
        {
            label.Text = prefix + NumberFormat.Format(value, pattern);
            return;
        }

        Span<char> buffer = stackalloc char[160];
        prefix.AsSpan().CopyTo(buffer);
        NumberFormat.TryFormat(value, pattern, buffer[prefix.Length..], out var written);
        label.SetText(buffer[..(prefix.Length + written)]);
    }
}
