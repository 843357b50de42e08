namespace Sideways.Engine.Text;

/// <summary>The label patterns "0", "000", "0,000", "$000", "%000", "0$".</summary>
public static class NumberFormat
{
    public static string Format(double value, string pattern) => Math.Round(value, MidpointRounding.AwayFromZero).ToString(System.Globalization.CultureInfo.InvariantCulture) + pattern;
}
