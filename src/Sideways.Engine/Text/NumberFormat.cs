using System.Globalization;

namespace Sideways.Engine.Text;

/// <summary>
/// The label patterns "0", "000", "0,000", "$000", "%000", "0$": the value is rounded to a whole number
/// (halves away from zero), padded with zeros to the number of '0' placeholders, and grouped by three
/// when the placeholders contain a ','. Every other character of the pattern is copied as it stands,
/// so "%" and "$" are plain characters: a caller that wants a percentage passes the value times 100.
/// </summary>
public static class NumberFormat
{
    // Longest result: sign, 20 digits of a ulong, 6 separators, and the pattern's own characters.
    private const int MaxNumberChars = 1 + 20 + 6;

    /// <summary>Formats <paramref name="value"/> with <paramref name="pattern"/>; one string per call, nothing else.</summary>
    public static string Format(double value, string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (pattern.Length > 64)
        {
            // Label patterns are a handful of characters; a long one is not worth a stack buffer.
            var heap = new char[pattern.Length + MaxNumberChars];
            return new string(heap, 0, Write(value, pattern, heap));
        }

        Span<char> buffer = stackalloc char[64 + MaxNumberChars];
        var written = Write(value, pattern, buffer);
        return new string(buffer[..written]);
    }

    /// <summary>
    /// Writes the formatted value into <paramref name="destination"/> without allocating; false when it
    /// does not fit (the pattern's length plus 27 characters always does).
    /// </summary>
    public static bool TryFormat(double value, string pattern, Span<char> destination, out int charsWritten)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (destination.Length >= pattern.Length + MaxNumberChars)
        {
            charsWritten = Write(value, pattern, destination);
            return true;
        }

        // Small destination: format into a scratch buffer first when the pattern leaves room for it.
        if (pattern.Length <= 64)
        {
            Span<char> scratch = stackalloc char[64 + MaxNumberChars];
            var n = Write(value, pattern, scratch);
            if (n <= destination.Length)
            {
                scratch[..n].CopyTo(destination);
                charsWritten = n;
                return true;
            }
        }

        charsWritten = 0;
        return false;
    }

    private static int Write(double value, string pattern, Span<char> destination)
    {
        // The number takes the place of the run of placeholders ('0', '#', ','); the rest is literal.
        var first = -1;
        var last = -1;
        var zeros = 0;
        var grouped = false;
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            if (c is '0' or '#' or ',')
            {
                if (first < 0)
                {
                    first = i;
                }
                else if (last != i - 1)
                {
                    break; // a second run of placeholders is literal text
                }

                last = i;
                if (c == '0')
                {
                    zeros++;
                }
                else if (c == ',')
                {
                    grouped = true;
                }
            }
        }

        var pos = 0;
        if (first < 0)
        {
            // No placeholders at all: the pattern is shown as it stands.
            pattern.AsSpan().CopyTo(destination);
            return pattern.Length;
        }

        pattern.AsSpan(0, first).CopyTo(destination);
        pos += first;
        pos += WriteNumber(value, zeros, grouped, destination[pos..]);
        var tail = pattern.AsSpan(last + 1);
        tail.CopyTo(destination[pos..]);
        return pos + tail.Length;
    }

    private static int WriteNumber(double value, int minDigits, bool grouped, Span<char> destination)
    {
        if (double.IsNaN(value) || double.IsInfinity(value))
        {
            var symbol = double.IsNaN(value) ? NumberFormatInfo.InvariantInfo.NaNSymbol
                : value > 0 ? NumberFormatInfo.InvariantInfo.PositiveInfinitySymbol
                : NumberFormatInfo.InvariantInfo.NegativeInfinitySymbol;
            symbol.AsSpan().CopyTo(destination);
            return symbol.Length;
        }

        var rounded = Math.Round(value, MidpointRounding.AwayFromZero);
        var negative = rounded < 0;
        var magnitude = Math.Abs(rounded);

        // Digits, least significant first. Beyond a ulong the label could not be read anyway: it saturates.
        Span<char> digits = stackalloc char[20];
        var count = 0;
        var n = magnitude >= 18446744073709549568.0 ? ulong.MaxValue : (ulong)magnitude;
        do
        {
            digits[count++] = (char)('0' + (int)(n % 10));
            n /= 10;
        }
        while (n != 0);

        // A value that rounds to zero shows no sign.
        if (count == 1 && digits[0] == '0')
        {
            negative = false;
        }

        var width = Math.Max(count, Math.Min(minDigits, 20));
        var pos = 0;
        if (negative)
        {
            destination[pos++] = '-';
        }

        for (var i = width - 1; i >= 0; i--)
        {
            destination[pos++] = i < count ? digits[i] : '0';
            if (grouped && i > 0 && i % 3 == 0)
            {
                destination[pos++] = ',';
            }
        }

        return pos;
    }
}
